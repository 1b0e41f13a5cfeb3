#!/usr/bin/env bash
# Measures what input that changes nothing costs a window at rest: the app on Home and on a chapter under a virtual
# display, left alone (the yardstick), then with the pointer moving over it continuously, the pointer going in and
# out, the keyboard focus coming and going, a key held down that the screen ignores, and the wheel turned where nothing
# scrolls; and, beside those, what input that acts costs: a key held down that steps through the screen's list
# (key-acts) and the wheel turned over it (wheel-scrolls). For each: CPU time from
# /proc/PID/stat as % of one core, and frames per second (the `stats` step), over the same span.
#   bench/window/input-cpu.sh DIR [DIR...]     (a DIR from: dotnet publish -c Release -o DIR src/Veridan/Veridan.csproj)
# Give more than one DIR to compare builds in the same run. MODES="rest motion" picks the inputs (default: all).
# Runs itself under xvfb-run when there is no DISPLAY; needs xdotool.
set -euo pipefail
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
[ $# -gt 0 ] || { echo "usage: $0 BUILD_DIR [BUILD_DIR...]" >&2; exit 2; }
command -v xdotool >/dev/null || { echo "$0: needs xdotool" >&2; exit 2; }

settle=${SETTLE:-4} span=${SPAN:-10} modes=${MODES:-rest motion enter-leave focus key wheel key-acts wheel-scrolls}
tck=$(getconf CLK_TCK)

# The input, for SPAN seconds, over window W of width WIDTH and height HEIGHT (pixels).
rest() { sleep "$span"; }

motion() {   # a zigzag over the whole window, a step every 10 ms, as a hand moving the mouse while reading
  local w=$1 width=$2 height=$3 chain=() n=$((span * 100)) i x y
  for ((i = 0; i < n; i++)); do
    x=$(( (i * 7) % (2 * width) )); (( x >= width )) && x=$((2 * width - x - 1))
    y=$(( (i * 3) % (2 * height) )); (( y >= height )) && y=$((2 * height - y - 1))
    chain+=(mousemove --window "$w" "$x" "$y" sleep 0.01)
  done
  exec xdotool "${chain[@]}" 2>/dev/null
}

enter-leave() {   # in and out of the window's right edge, 10 times a second
  local w=$1 width=$2 height=$3 chain=() i
  for ((i = 0; i < span * 10; i++)); do
    chain+=(mousemove --window "$w" $((width - 5)) $((height / 2)) sleep 0.05 mousemove --window "$w" $((width + 20)) $((height / 2)) sleep 0.05)
  done
  exec xdotool "${chain[@]}" 2>/dev/null
}

focus() {   # the keyboard focus going to the window and away (to the root window), 10 times a second
  local w=$1 root chain=() i
  root=$(xdotool search --maxdepth 0 "" 2>/dev/null | head -1)
  for ((i = 0; i < span * 10; i++)); do chain+=(windowfocus "$w" sleep 0.05 windowfocus "$root" sleep 0.05); done
  exec xdotool "${chain[@]}" 2>/dev/null
}

key() {   # Delete held over the window for the whole span (nothing outside a text field takes it): the system repeats it
  exec xdotool mousemove --window "$1" 5 5 keydown Delete sleep "$span" keyup Delete
}

wheel() {   # notches over the screen's top edge (a header: nothing scrolls there), 20 a second
  local w=$1 width=$2 chain=() i
  chain+=(mousemove --window "$w" $((width / 2)) 5)
  for ((i = 0; i < span * 20; i++)); do chain+=(click 5 sleep 0.05); done
  exec xdotool "${chain[@]}" 2>/dev/null
}

key-acts() {   # Down held over the window: each repeat steps to the next row of the screen's list, or scrolls it a line
  exec xdotool mousemove --window "$1" 5 5 keydown Down sleep "$span" keyup Down
}

wheel-scrolls() {   # notches over the middle of the window, where the screen's list is, 20 a second: ten down, ten up
  local w=$1 width=$2 height=$3 chain=() i
  chain+=(mousemove --window "$w" $((width / 2)) $((height / 2)))
  for ((i = 0; i < span * 20; i++)); do chain+=(click $(( (i / 10) % 2 ? 4 : 5 )) sleep 0.05); done
  exec xdotool "${chain[@]}" 2>/dev/null
}

cpu() { awk '{print $14+$15}' "/proc/$1/stat"; }

measure() {   # DIR LABEL MODE PREFS_JSON [ARGS...]
  local app=$1 label=$2 mode=$3 prefs=$4; shift 4
  local data; data=$(mktemp -d)
  [ -n "$prefs" ] && printf '%s' "$prefs" > "$data/preferencias.json"
  # The last wait keeps the process there while its CPU time is read after the second stats line.
  printf 'live\nwait %s\nstats\nwait %s\nstats\nwait 2\n' "$settle" "$span" > "$data/script.txt"
  local run=(dotnet "$app/Veridan.dll"); [ -x "$app/Veridan" ] && run=("$app/Veridan")
  "${run[@]}" --data-dir "$data" --script "$data/script.txt" "$@" > "$data/out.txt" 2>/dev/null &
  local pid=$! a b w geometry width height
  until grep -qx live "$data/out.txt" 2>/dev/null; do sleep 0.1; done
  w=$(xdotool search --sync --onlyvisible --pid "$pid" | tail -1)
  geometry=$(xdotool getwindowgeometry --shell "$w")
  width=$(sed -n 's/^WIDTH=//p' <<<"$geometry"); height=$(sed -n 's/^HEIGHT=//p' <<<"$geometry")
  # The pointer starts outside the window, so the yardstick has nothing under it.
  xdotool mousemove $((width + 50)) $((height + 50))
  until [ "$(grep -c '^frames=' "$data/out.txt")" -ge 1 ]; do sleep 0.05; done
  a=$(cpu "$pid")
  "$mode" "$w" "$width" "$height" &
  local input=$!
  until [ "$(grep -c '^frames=' "$data/out.txt")" -ge 2 ]; do sleep 0.05; done
  b=$(cpu "$pid")
  kill "$input" 2>/dev/null || true; wait "$input" 2>/dev/null || true
  xdotool keyup Delete keyup Down 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  local frames; frames=$(grep '^frames=' "$data/out.txt" | tail -1 | sed 's/^frames=\([0-9]*\).*/\1/')
  rm -rf "$data"
  awk -v t=$((b - a)) -v hz="$tck" -v s="$span" -v l="$label" -v m="$mode" -v d="$app" -v f="$frames" \
    'BEGIN { printf "%-28s %-8s %-12s %6.1f %% of one core %7.1f frames/s\n", d, l, m, 100 * t / hz / s, f / s }'
}

chapter='{"Strings":{"UltimaLeitura":"0|1"}}'
for mode in $modes; do
  for dir in "$@"; do
    measure "$dir" Home "$mode" ""
    measure "$dir" chapter "$mode" "$chapter" --scene Biblia
  done
done
