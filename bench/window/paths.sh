#!/usr/bin/env bash
# The frames of the paths a daily reader takes beyond the first uses of first-use.sh: marking and unmarking verses,
# sharing one, the text size, night mode on a chapter and on the book list, resizing the window, Escape back from each
# screen; the favourites with 66 marks; the options screen and its reminder switch; the concordance's later pages; the
# dictionary of 10,000 words (a local server, which needs python3) and typing in its field. Each labelled step is the
# largest runtime work and the largest whole window frame of the frames it took, first and second use in the same
# process, beside the steady frames of the same screen ("steady ..." lines), the yardstick of the same run.
#   bench/window/paths.sh [DIR [DIR2]] [RUNS]   (DIR from: dotnet publish -c Release -o DIR src/Veridan/Veridan.csproj;
#                                                default out/veridan, 5 runs; two DIRs take turns, run by run)
# Prints one line per step, named by its path: the medians over the runs of its work and window ms, for each DIR. Runs under xvfb-run
# when there is no DISPLAY.
set -euo pipefail
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
dirs=()
while [ $# -gt 0 ] && [ -d "$1" ]; do dirs+=("$1"); shift; done
[ ${#dirs[@]} -eq 0 ] && dirs=(out/veridan)
runs=${1:-5}
for d in "${dirs[@]}"; do
  [ -x "$d/Veridan" ] || { echo "no published copy in $d (dotnet publish -c Release -o $d src/Veridan/Veridan.csproj)" >&2; exit 2; }
done
command -v python3 >/dev/null || { echo "python3 is needed for the local server and the medians" >&2; exit 2; }
work=$(mktemp -d)
server=""
trap '[ -n "$server" ] && kill "$server" 2>/dev/null; rm -rf "$work"' EXIT

cat > "$work/reader.txt" <<'S'
tap "João"
wait 1
tap "3"
until "Capítulo 3" 5
wait 1
stats
#@ steady chapter
wait 1
stats
tap #2
frames 3
#@ verse tap (panel open) 1st
stats
tap "Marcar"
frames 3
#@ mark 1st
stats
wait 1
stats
tap #4
frames 3
#@ verse tap 2nd
stats
tap "Marcar"
frames 3
#@ mark 2nd
stats
wait 1
stats
tap #2
frames 3
tap "Marcar"
frames 3
#@ unmark (tap+Marcar)
stats
wait 1
stats
tap #6
frames 3
tap "Compartilhar"
frames 3
#@ share 1st (tap+Compartilhar)
stats
tap "Copiar"
frames 3
#@ share sheet Copiar 1st
stats
wait 1
stats
tap #7
frames 3
tap "Compartilhar"
frames 3
#@ share 2nd
stats
key Escape
frames 3
#@ share sheet Escape
stats
wait 1
stats
key Ctrl+Equal
frames 3
#@ text size + 1st
stats
wait 0.5
stats
key Ctrl+Equal
frames 3
#@ text size + 2nd
stats
wait 0.5
stats
key Ctrl+Minus
frames 3
#@ text size - 
stats
key Ctrl+Digit0
frames 3
#@ text size 0
stats
wait 1
stats
tap "Modo noturno"
frames 3
#@ night on chapter 1st
stats
wait 1
stats
tap "Modo noturno"
frames 3
#@ night off chapter 2nd
stats
wait 1
stats
resize 900 800
frames 3
#@ resize 900x800
stats
wait 1
stats
resize 1280 1000
frames 3
#@ resize 1280x1000 (max)
stats
wait 1
#@ steady big window
stats
resize 450 800
frames 3
#@ resize back 450x800
stats
wait 1
stats
key Escape
frames 3
#@ Escape chapter->book list
stats
wait 1
stats
tap "Modo noturno"
frames 3
#@ night on book list
stats
wait 1
#@ steady book list
stats
tap "Modo noturno"
frames 3
#@ night off book list
stats
wait 1
stats
key Escape
frames 3
#@ Escape book list->Home
stats
wait 1
#@ steady Home
stats
S
# Every verse of João 3 and the first 30 of João 4 marked (66 in all), a verse a time as a reader marks them.
marks() {   # N: taps the first N verse rows of the chapter shown and marks each
  local i
  for ((i = 0; i < $1; i++)); do printf 'tap #%d\nframes 2\ntap "Marcar"\nframes 2\n' "$i"; done
}
{
cat <<'S'
tap "João"
wait 1
tap "3"
until "Capítulo 3" 5
wait 0.5
S
marks 36
cat <<'S'
tap "Próximo capítulo"
until "Capítulo 4" 5
wait 0.5
S
marks 30
cat <<'S'
wait 1
stats
key Escape
frames 2
key Escape
wait 1
stats
tap "Favoritos"
wait 1
#@ Favoritos open (tap, wait 1) 1st
stats
wait 1
#@ steady Favoritos
stats
tap "João (66)"
frames 5
#@ book's 66 verses 1st
stats
wait 1
#@ steady 66 verses
stats
key End
wait 1
#@ End of 66 verses
stats
tap "João 4:30"
frames 5
#@ verse actions open
stats
tap "Remover"
frames 5
#@ Remover
stats
wait 3
#@ after Remover 3s
stats
key Escape
frames 5
#@ Escape verses->books
stats
wait 1
stats
tap "João (65)"
frames 5
#@ book's 65 verses 2nd
stats
wait 1
stats
key Escape
frames 5
wait 1
stats
key Escape
frames 5
#@ Escape Favoritos->Home
stats
wait 1
stats
tap "Favoritos"
wait 1
#@ Favoritos open 2nd
stats
S
} > "$work/favourites.txt"
cat > "$work/options.txt" <<'S'
wait 1
#@ steady Home
stats
tap "Opções"
frames 3
#@ tap Opções (frames 3)
stats
wait 1
#@ Options open rest 1s
stats
wait 1
#@ steady Options
stats
tap "Lembrete diário"
frames 5
#@ reminder toggle 1st
stats
tap "Permitir"
frames 5
#@ permission answered
stats
wait 1
stats
tap "Lembrete diário"
frames 5
#@ reminder toggle 2nd
stats
wait 1
stats
tap "Sobre o Veridan"
frames 5
#@ Sobre (toast)
stats
wait 4
stats
tap "Compartilhar o app"
frames 5
#@ share app 1st
stats
key Escape
frames 5
#@ share sheet Escape
stats
wait 1
stats
tap #Pesquisar
type "l"
frames 3
#@ type l in Options search
stats
type "e"
frames 3
#@ type e
stats
type "m"
frames 3
#@ type m
stats
key Escape
frames 3
#@ Escape empties field
stats
wait 1
stats
key Escape
frames 3
#@ Escape Options->Home
stats
wait 1
stats
tap "Opções"
wait 1
#@ Options open 2nd
stats
key Escape
frames 3
#@ Escape Options->Home 2nd
stats
S
{
cat <<'S'
tap "Palavra ou frase"
wait 1
stats
type "d"
frames 3
#@ type 1st char (d)
stats
type "e"
frames 3
#@ type 2nd char (e)
stats
type "u"
frames 3
#@ type 3rd char (u)
stats
type "s"
frames 3
#@ type 4th char (s)
stats
key Backspace
frames 3
#@ Backspace
stats
type "s"
wait 1
stats
tap "Buscar"
wait 1.5
stats
until "resultados" 5
frames 2
#@ first page shown
stats
wait 1
#@ steady results
stats
S
# Pages 2 to 7 of the results, each brought by End, the list coming to its end as a reader scrolls there.
for n in 2 3 4 5 6 7; do printf 'key End\nframes 10\n#@ End -> page %d\nstats\nwait 0.5\nstats\n' "$n"; done
cat <<'S'
wait 1
#@ steady after 7 pages
stats
key Ctrl+Equal
frames 3
#@ text size + on results
stats
wait 1
stats
tap "Voltar"
frames 3
#@ Voltar results->Home
stats
wait 1
stats
S
} > "$work/concordance.txt"
cat > "$work/dictionary.txt" <<'S'
wait 1
stats
tap "Dicionário"
until "Palavras:" 15
frames 2
#@ 10k list arrives (tap..shown)
stats
wait 1
#@ steady 10k list
stats
tap "Buscar palavra"
frames 2
type "a"
frames 3
#@ type a (10k)
stats
type "b"
frames 3
#@ type b
stats
type "e"
frames 3
#@ type e
stats
type "l"
frames 3
#@ type l
stats
key Backspace
frames 3
#@ Backspace
stats
wait 1
stats
key Escape
frames 3
#@ Escape empties field (10k back)
stats
wait 1
stats
key PageDown
frames 5
#@ PageDown in 10k
stats
key End
frames 5
#@ End in 10k
stats
wait 1
stats
key Home
frames 5
#@ Home key in 10k
stats
wait 1
stats
tap "Abel0"
until "Marcar palavra" 5
frames 2
#@ word page 1st
stats
wait 1
stats
tap "Marcar palavra"
frames 3
#@ mark word
stats
key Escape
frames 3
#@ Escape word page -> list
stats
wait 1
stats
key Escape
frames 3
#@ Escape dictionary -> Home
stats
wait 1
#@ steady Home after
stats
S

# The dictionary of 10,000 words.
bash "$(dirname "$0")/dictionary-10k.sh" "$work/dicionario.txt"
python3 -u -m http.server -d "$work" 0 --bind 127.0.0.1 > "$work/server.log" 2>&1 &
server=$!
port=""
for _ in $(seq 50); do port=$(grep -o 'port [0-9]*' "$work/server.log" | grep -o '[0-9]*' || true); [ -n "$port" ] && break; sleep 0.1; done
[ -n "$port" ] || { echo "the local server did not start" >&2; exit 2; }
url="http://127.0.0.1:$port/dicionario.txt"

run() {   # DIR SCRIPT [ARGS...]: one line per labelled stats step, "DIR<TAB>label<TAB>work<TAB>window"
  local dir=$1 script=$2; shift 2
  local data
  data=$(mktemp -d -p "$work")
  "$dir/Veridan" --data-dir "$data" --script "$work/$script" "$@" 2>/dev/null | grep '^frames=' > "$work/out" || true
  awk '/^#@/ { l = substr($0, 4); next } /^stats/ { print (l == "" ? "-" : l); l = "" }' "$work/$script" \
    | paste - "$work/out" | awk -F'\t' -v d="$dir" -v s="${script%.txt}" '$1 != "-" && $2 != "" {
      n = split($2, a, " "); for (i = 1; i <= n; i++) { split(a[i], kv, "="); v[kv[1]] = kv[2] }
      printf "%s\t%s: %s\t%s\t%s\n", d, s, $1, v["max_ms"], v["window_max_ms"] }'
  rm -rf "$data"
}

for i in $(seq "$runs"); do
  for d in "${dirs[@]}"; do
    run "$d" reader.txt --scene Biblia
    run "$d" favourites.txt --scene Biblia
    run "$d" options.txt
    run "$d" concordance.txt --scene ChaveBiblica
    run "$d" dictionary.txt --dicionario-url "$url"
  done
done > "$work/all"

python3 - "$work/all" "${dirs[@]}" <<'PY'
import sys, statistics, collections
rows, order = collections.defaultdict(list), []
for line in open(sys.argv[1], encoding="utf-8"):
    d, label, w, win = line.rstrip("\n").split("\t")
    if label not in order: order.append(label)
    rows[d, label].append((float(w), float(win)))
dirs = sys.argv[2:]
print(f"{'step':48}" + "".join(f" | {d[-18:]:>18} work  window" for d in dirs))
for label in order:
    cells = ""
    for d in dirs:
        v = rows[d, label]
        cells += f" | {statistics.median(x[0] for x in v):24.2f} {statistics.median(x[1] for x in v):7.2f}" if v else f" | {'-':>32}"
    print(f"{label:48}{cells}")
PY
