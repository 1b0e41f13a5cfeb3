#!/usr/bin/env bash
# Resident memory at rest: published copies of the app on Home, and a bare Raylib-cs window that loads one font (the
# yardstick), taking turns in the same session, RUNS rounds (5 unless told), then the median of each. The last run of
# each is broken down from /proc/PID/smaps: malloc's main heap, other anonymous memory (the collector's heap, thread
# arenas, JIT code, the window's buffers, textures malloc put in mappings of their own), the GL and X libraries, the
# .NET runtime, other files.
#   bench/window/rss.sh [APP_DIR...]     (default out/veridan; give two to compare builds in one run)
# The bare window is BARE (default out/bare). Both come from
#   dotnet publish -c Release -o out/veridan src/Veridan/Veridan.csproj
#   dotnet publish -c Release -o out/bare bench/BareWindow
# Runs itself under xvfb-run when there is no DISPLAY.
set -euo pipefail
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
[ $# -gt 0 ] || set -- out/veridan
bare=${BARE:-out/bare} runs=${RUNS:-5} settle=${SETTLE:-5}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
printf 'wait %s\nmemory\nwait 3\n' "$settle" > "$work/home.txt"

breakdown() {   # SMAPS_FILE LABEL THREADS
  awk -v label="$2" -v threads="$3" '
    /^[0-9a-f]+-[0-9a-f]+ / { name = (NF >= 6) ? $6 : ""; next }
    /^Rss:/ {
      kb = $2
      if (name == "") k = "anonymous"
      else if (name == "[heap]") k = "malloc heap"
      else if (name ~ /^\[stack/) k = "main stack"
      else if (name ~ /libLLVM|_dri\.so|libgallium|libGL|libglapi|libX|libxcb|libdrm/) k = "GL and X libraries"
      else if (name ~ /dotnet\/shared|doublemapper/) k = "the .NET runtime"
      else if (name ~ /^\//) k = "other files"
      else k = "other"
      sum[k] += kb; total += kb
    }
    END {
      printf "%s, %d threads (MiB):", label, threads
      n = split("anonymous|malloc heap|GL and X libraries|the .NET runtime|other files|main stack|other", order, "|")
      for (i = 1; i <= n; i++) if (order[i] in sum) printf "  %s %.1f", order[i], sum[order[i]] / 1024
      printf "  = %.1f\n", total / 1024
    }' "$1"
}

run() {   # INDEX COMMAND...   (prints the rss_mib line; leaves smaps and thread count beside)
  local i=$1; shift
  "$@" > "$work/$i.out" 2>&1 &
  local pid=$!
  sleep "$((settle + 1))"
  cp "/proc/$pid/smaps" "$work/$i.smaps"
  ls "/proc/$pid/task" | wc -l > "$work/$i.threads"
  wait "$pid" || true
  sed -n 's/.*rss_mib=\([0-9.]*\).*/\1/p' "$work/$i.out" >> "$work/$i.rss"
}

for round in $(seq "$runs"); do
  i=0
  for app in "$@"; do
    data=$(mktemp -d -p "$work")
    run "$i" "$app/Veridan" --data-dir "$data" --script "$work/home.txt"
    echo "$app: $(grep -h managed_mib "$work/$i.out")"
    i=$((i + 1))
  done
  run bare "$bare/BareWindow" --hold "$((settle + 3))"
  echo "bare window: $(grep -h rss_mib "$work/bare.out")"
done

median() { sort -n "$1" | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
echo "median rss_mib of $runs runs:"
i=0
for app in "$@"; do echo "  $app $(median "$work/$i.rss")"; i=$((i + 1)); done
echo "  bare window $(median "$work/bare.rss")"
i=0
for app in "$@"; do breakdown "$work/$i.smaps" "$app" "$(cat "$work/$i.threads")"; i=$((i + 1)); done
breakdown "$work/bare.smaps" "bare window" "$(cat "$work/bare.threads")"
