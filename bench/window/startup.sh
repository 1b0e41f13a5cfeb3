#!/usr/bin/env bash
# Start-up to the first frame shown: a published app on a fresh data folder against its yardstick, a bare Raylib-cs
# window that loads one font, alternating in the same session, RUNS times each (7 unless told), then each one's
# median and the app's over the bare window's. Give more app folders to compare builds in the same run:
#   bench/window/startup.sh [APP_DIR...]     (default out/veridan; the bare window from BARE, default out/bare)
#     dotnet publish -c Release -o out/veridan src/Veridan/Veridan.csproj
#     dotnet publish -c Release -o out/bare bench/BareWindow
# Both print first_frame_ms, measured from the process's start. Runs itself under xvfb-run when there is no DISPLAY.
set -euo pipefail
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
[ $# -gt 0 ] || set -- out/veridan
bare=${BARE:-out/bare} runs=${RUNS:-7}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
printf 'stats\n' > "$work/first.txt"

first_frame() { grep -o 'first_frame_ms=[0-9.]*' | cut -d= -f2; }

for i in $(seq "$runs"); do
  "$bare/BareWindow" | first_frame >> "$work/bare.ms"
  for n in $(seq $#); do
    app=${!n}
    data=$(mktemp -d -p "$work")
    "$app/Veridan" --data-dir "$data" --script "$work/first.txt" | first_frame >> "$work/app$n.ms"
  done
done

median() { sort -n "$1" | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
b=$(median "$work/bare.ms")
printf '%-28s first_frame_ms median %7.1f   runs: %s\n' "$bare (bare window)" "$b" "$(tr '\n' ' ' < "$work/bare.ms")"
for n in $(seq $#); do
  a=$(median "$work/app$n.ms")
  printf '%-28s first_frame_ms median %7.1f   %.2f x the bare window   runs: %s\n' "${!n}" "$a" \
    "$(awk -v a="$a" -v b="$b" 'BEGIN { print a / b }')" "$(tr '\n' ' ' < "$work/app$n.ms")"
done
