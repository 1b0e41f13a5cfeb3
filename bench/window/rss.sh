#!/usr/bin/env bash
# Resident memory at rest: a published app on Home, then a bare Raylib-cs window that loads one font (its yardstick),
# alternating in the same session, RUNS times each (5 unless told), then the medians. For the last run of each it
# breaks the resident set down from /proc/PID/smaps: anonymous memory (malloc's main heap, other anonymous mappings:
# thread arenas, GC heap, GL textures), the software GL library, the runtime and the app's own files.
#   bench/window/rss.sh [APP_DIR] [BARE_DIR]     (defaults out/veridan and out/bare, from
#     dotnet publish -c Release -o out/veridan src/Veridan/Veridan.csproj
#     dotnet publish -c Release -o out/bare bench/BareWindow)
# Runs itself under xvfb-run when there is no DISPLAY.
set -euo pipefail
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
app=${1:-out/veridan} bare=${2:-out/bare} runs=${RUNS:-5} settle=${SETTLE:-5}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
printf 'wait %s\nmemory\nwait 3\n' "$settle" > "$work/home.txt"

breakdown() {   # SMAPS_FILE LABEL
  awk -v label="$2" '
    /^[0-9a-f]+-[0-9a-f]+ / { name = (NF >= 6) ? $6 : ""; next }
    /^Rss:/ {
      kb = $2
      if (name == "") k = "anonymous"
      else if (name == "[heap]") k = "malloc main heap"
      else if (name ~ /^\[stack/) k = "stacks"
      else if (name ~ /libLLVM|_dri\.so|libgallium|libGL|libglapi|libX/) k = "GL and X libraries"
      else if (name ~ /dotnet\/shared/) k = "the .NET runtime"
      else if (name ~ /^\//) k = "other files"
      else k = "other"
      sum[k] += kb; total += kb
    }
    END {
      printf "%s breakdown (MiB):", label
      n = split("anonymous|malloc main heap|GL and X libraries|the .NET runtime|other files|stacks|other", order, "|")
      for (i = 1; i <= n; i++) if (order[i] in sum) printf "  %s %.1f", order[i], sum[order[i]] / 1024
      printf "  = %.1f\n", total / 1024
    }' "$1"
}

: > "$work/app.rss"; : > "$work/bare.rss"
for i in $(seq "$runs"); do
  data=$(mktemp -d -p "$work")
  "$app/Veridan" --data-dir "$data" --script "$work/home.txt" > "$work/app.out" 2>&1 &
  pid=$!
  sleep "$((settle + 1))"
  cp "/proc/$pid/smaps" "$work/app.smaps"; threads_app=$(ls "/proc/$pid/task" | wc -l)
  wait "$pid" || true
  sed -n 's/.*rss_mib=\([0-9.]*\).*/\1/p' "$work/app.out" >> "$work/app.rss"
  grep -h managed_mib "$work/app.out" | sed 's/^/app:  /'

  "$bare/BareWindow" --hold "$((settle + 3))" > "$work/bare.out" 2>&1 &
  pid=$!
  sleep "$((settle + 1))"
  cp "/proc/$pid/smaps" "$work/bare.smaps"; threads_bare=$(ls "/proc/$pid/task" | wc -l)
  wait "$pid" || true
  sed -n 's/.*rss_mib=\([0-9.]*\).*/\1/p' "$work/bare.out" >> "$work/bare.rss"
  grep -h rss_mib "$work/bare.out" | sed 's/^/bare: /'
done
median() { sort -n "$1" | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
echo "median rss_mib of $runs: app $(median "$work/app.rss")  bare window $(median "$work/bare.rss")"
breakdown "$work/app.smaps" "app ($threads_app threads)"
breakdown "$work/bare.smaps" "bare window ($threads_bare threads)"
