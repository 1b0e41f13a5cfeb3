#!/usr/bin/env bash
# Measures what an idle window costs: the app on Home and on a chapter, left alone under a virtual display, CPU time
# over 10 s from /proc/PID/stat, as % of one core. Give it one or more build folders to compare them in the same run:
#   bench/window/idle-cpu.sh DIR [DIR...]     (a DIR from: dotnet build -c Release -o DIR src/Veridan/Veridan.csproj)
# Runs itself under xvfb-run when there is no DISPLAY.
set -euo pipefail
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
[ $# -gt 0 ] || { echo "usage: $0 BUILD_DIR [BUILD_DIR...]" >&2; exit 2; }

settle=${SETTLE:-6} span=${SPAN:-10}
tck=$(getconf CLK_TCK)

measure() {   # DIR LABEL PREFS_JSON WINDOW_JSON [ARGS...]
  local app=$1 label=$2 prefs=$3 window=$4; shift 4
  local data; data=$(mktemp -d)
  [ -n "$prefs" ] && printf '%s' "$prefs" > "$data/preferencias.json"
  [ -n "$window" ] && printf '%s' "$window" > "$data/window.json"
  "$app/Veridan" --data-dir "$data" "$@" >/dev/null 2>&1 &
  local pid=$!
  sleep "$settle"
  local a b
  a=$(awk '{print $14+$15}' "/proc/$pid/stat")
  sleep "$span"
  b=$(awk '{print $14+$15}' "/proc/$pid/stat")
  kill "$pid"; wait "$pid" 2>/dev/null || true
  rm -rf "$data"
  awk -v t=$((b - a)) -v hz="$tck" -v s="$span" -v l="$label" -v d="$app" 'BEGIN { printf "%-40s %-13s %6.1f %% of one core\n", d, l, 100 * t / hz / s }'
}

for dir in "$@"; do
  chapter='{"Strings":{"UltimaLeitura":"0|1"}}'
  wide='{"x":0,"y":0,"width":1280,"height":800}'
  measure "$dir" Home "" ""
  measure "$dir" chapter "$chapter" "" --scene Biblia
  # A wide window where the build remembers window places (earlier builds open at their own size).
  measure "$dir" "wide Home" "" "$wide"
  measure "$dir" "wide chapter" "$chapter" "$wide" --scene Biblia
done
