#!/usr/bin/env bash
# The frame in which a 10,000-entry dictionary arrives on the first visit of the dictionary screen, beside the steady
# frames of the same list in the same run. A local server holds the answer back for three seconds, so the screen is
# open and at rest when it comes, and each run is a fresh process on a fresh data folder.
#   bench/window/dictionary.sh [DIR] [RUNS]   (DIR from: dotnet publish -c Release -o DIR src/Veridan/Veridan.csproj;
#                                             default out/veridan, 5 runs; needs python3 for the server)
# Prints one line per run: the largest frame from the wait to the shown list (runtime work and whole window frame),
# then the steady frames' means and largest. Runs under xvfb-run when there is no DISPLAY.
set -euo pipefail
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
app=${1:-out/veridan}
runs=${2:-5}
[ -x "$app/Veridan" ] || { echo "no published copy in $app (dotnet publish -c Release -o $app src/Veridan/Veridan.csproj)" >&2; exit 2; }
command -v python3 >/dev/null || { echo "python3 is needed for the local server" >&2; exit 2; }
work=$(mktemp -d)
server=""
trap '[ -n "$server" ] && kill "$server" 2>/dev/null; rm -rf "$work"' EXIT

# The dictionary of 10,000 words.
bash "$(dirname "$0")/dictionary-10k.sh" "$work/dicionario.txt"

python3 - "$work/dicionario.txt" "$work/port" <<'PY' &
import http.server, sys, time
body = open(sys.argv[1], "rb").read()
class Held(http.server.BaseHTTPRequestHandler):
    def do_GET(self):
        time.sleep(3)
        self.send_response(200)
        self.send_header("Content-Type", "text/plain; charset=utf-8")
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        self.wfile.write(body)
    def log_message(self, *args): pass
server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), Held)
open(sys.argv[2], "w").write(str(server.server_address[1]))
server.serve_forever()
PY
server=$!
for _ in $(seq 50); do [ -s "$work/port" ] && break; sleep 0.1; done
url="http://127.0.0.1:$(cat "$work/port")/dicionario.txt"

cat > "$work/dicionario.script" <<'S'
wait 1
tap "Dicionário"
wait 2
stats
until "Palavras:" 15
stats
wait 1
stats
S

for run in $(seq "$runs"); do
  data=$(mktemp -d -p "$work")
  "$app/Veridan" --data-dir "$data" --dicionario-url "$url" --script "$work/dicionario.script" 2>/dev/null \
    | grep '^frames=' | tail -2 | awk -v r="$run" '
    { for (i = 1; i <= NF; i++) { split($i, kv, "="); v[NR, kv[1]] = kv[2] } }
    END {
      if (NR < 2) { printf "run %d failed\n", r; exit }
      printf "run %d   answer %7.2f ms work %7.2f ms window   steady mean %5.2f ms work %5.2f ms window, largest %5.2f ms window\n",
        r, v[1, "max_ms"], v[1, "window_max_ms"], v[2, "mean_ms"], v[2, "window_mean_ms"], v[2, "window_max_ms"]
    }'
done
