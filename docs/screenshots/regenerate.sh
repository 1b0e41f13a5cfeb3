#!/usr/bin/env bash
# Regenerates the screenshots in docs/ by running the app in a window, driven by the scripts beside this file.
#
# Each NAME.txt here is an automation script whose `screenshot` steps write docs/*.png. Its first comment lines may say
#   # args: OPTIONS   more command-line options for the app (after --data-dir and --now)
#   # seed: NAME      run seed/NAME.txt first, headless, on the same fresh data folder (marks, recent searches)
# Every script starts on a fresh data folder at the same moment (--now), so the images come out the same every time.
# Without a display the script runs itself under xvfb-run.
#
#   docs/screenshots/regenerate.sh             every script
#   docs/screenshots/regenerate.sh opcoes      only opcoes.txt
#   APP=out/veridan docs/screenshots/regenerate.sh   run that published copy instead of a fresh build (then
#                                              `git diff --stat docs` shows what a published copy draws otherwise)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cd "$here/../.."

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

now=2024-12-31T09:00:00
work="$(mktemp -d)"
silent=""
cleanup() { [ -n "$silent" ] && kill "$silent" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

if [ -n "${APP:-}" ]; then
  [ -x "$APP/Veridan" ] || { echo "no published copy in $APP" >&2; exit 2; }
  app=("$APP/Veridan")
else
  echo "building the app"
  dotnet build -c Release -o "$work/app" src/Veridan/Veridan.csproj -nologo -v quiet >/dev/null
  app=(dotnet "$work/app/Veridan.dll")
fi

# A local server that takes the connection and never answers, so the dictionary stays on its loading overlay.
python3 -c '
import socket, sys, time
s = socket.socket(); s.bind(("127.0.0.1", 0)); s.listen(8)
print(s.getsockname()[1], flush=True)
held = []
while True:
    c, _ = s.accept(); held.append(c)
' >"$work/port" &
silent=$!
for _ in $(seq 50); do [ -s "$work/port" ] && break; sleep 0.1; done
port="$(cat "$work/port")"

header() { sed -n "s/^# $1: *//p" "$2" | head -1; }

run() { # run DATA_DIR SCRIPT [--headless]
  local args
  args="$(header args "$2" | sed "s/SILENT_PORT/$port/g; s/^(.*)$//")"
  # shellcheck disable=SC2086 # the header's options split into words
  "${app[@]}" --data-dir "$1" --now "$now" ${3:-} $args --script "$2"
}

scripts=()
if [ $# -gt 0 ]; then for n in "$@"; do scripts+=("$here/$n.txt"); done
else for f in "$here"/*.txt; do scripts+=("$f"); done; fi

failed=0
for script in "${scripts[@]}"; do
  name="$(basename "$script" .txt)"
  data="$work/data-$name"
  mkdir -p "$data"
  seed="$(header seed "$script")"
  if [ -n "$seed" ] && ! run "$data" "$here/seed/$seed.txt" --headless >/dev/null; then
    echo "$name: seed $seed failed" >&2; failed=1; continue
  fi
  if run "$data" "$script" >/dev/null; then echo "$name: done"
  else echo "$name: failed" >&2; failed=1; fi
done
exit $failed
