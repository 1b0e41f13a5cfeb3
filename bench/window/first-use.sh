#!/usr/bin/env bash
# The first frame of each screen a user first opens, beside a steady frame of the same screen in the same run: the
# book list (Home → "Bíblia"), the first chapter (a book, then a chapter), a chapter opened from Home ("João 3" typed
# in Home's field), the first concordance search and the first word page of the dictionary; and Home itself as the
# app opens on it ("Home": its first frame on the "(opening)" line, the largest frame of the second after it on the
# "first" line, beside the steady second's largest window frame, the window's own unevenness under Xvfb). Each path
# runs in a fresh process on a fresh data folder, so nothing of it has run yet. A second chapter opened the same way in the same
# process ("second chapter", João 3 then João 8 through the chapter heading's picker) tells the first use's own cost
# from the work any new chapter takes; "next chapter" is João 3, then "Próximo capítulo" to João 4.
#   bench/window/first-use.sh [DIR] [RUNS] [PATHS]   (DIR from: dotnet publish -c Release -o DIR
#                                             src/Veridan/Veridan.csproj; default out/veridan, 5 runs; PATHS a
#                                             pattern of the labels to run, all by default)
# Prints one line per path and run: the first-use frame's runtime work and whole window frame (the largest of the
# frames the step took), the steady frames' means, the window ratio (first / steady), and the steady frames' largest:
# what a loaded machine alone puts in a frame now and then; and "busiest", the whole window frame of the frame with the
# most runtime work in the step (the one that did the step's work, where the largest window frame may be one that only
# waited on the software renderer) with its ratio to the steady mean. Runs under xvfb-run when there is no DISPLAY.
set -euo pipefail
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
app=${1:-out/veridan}
runs=${2:-5}
only=${3:-.}   # a pattern of the paths to run (e.g. "chapter|from Home"); all by default
[ -x "$app/Veridan" ] || { echo "no published copy in $app (dotnet publish -c Release -o $app src/Veridan/Veridan.csproj)" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Each script ends with two stats steps: the first-use step's frames, then a second of the same screen at rest. The
# book list's, Home's and the search's scripts also stop before the end of the loading overlay's two seconds: the
# frames up to there (the tap, and the overlay behind which the next screen is built) are printed on their own line,
# "(overlay)". For the book list and Home that line covers the tap and the overlay's first half second, where the next
# screen is built and woken, beside the overlay's next second, "(overlay steady)", its yardstick. The search's script
# also prints the frames of its screen opening and the query typed, "(opening)": the concordance's index is prepared
# from then on.
cat > "$work/livros.txt" <<'S'
wait 1
stats
tap "Bíblia"
wait 0.5
stats
wait 1
stats
until "Gênesis" 5
frames 2
stats
wait 1
stats
S
cat > "$work/capitulo.txt" <<'S'
tap "João"
wait 1
stats
tap "3"
until "Capítulo 3" 5
frames 2
stats
wait 1
stats
S
cat > "$work/capitulo2.txt" <<'S'
tap "João"
wait 1
tap "3"
until "Capítulo 3" 5
wait 1
tap "Capítulo 3"
wait 1
stats
tap "8"
until "Capítulo 8" 5
frames 2
stats
wait 1
stats
S
cat > "$work/proximo.txt" <<'S'
tap "João"
wait 1
tap "3"
until "Capítulo 3" 5
wait 1
stats
tap "Próximo capítulo"
until "Capítulo 4" 5
frames 2
stats
wait 1
stats
S
cat > "$work/inicio.txt" <<'S'
tap "Livro e capítulo"
type "João 3"
wait 1
stats
key Enter
wait 0.5
stats
wait 1
stats
until "Capítulo 3" 5
frames 2
stats
wait 1
stats
S
cat > "$work/busca.txt" <<'S'
tap "Palavra ou frase"
type "AMOR"
wait 1
stats
tap "Buscar"
wait 1.5
stats
until "resultados" 5
frames 2
stats
wait 1
stats
S
# Home as the app opens on it: the first frame (the "first_frame" step alone), the frames of the second after it (the
# first notification pass, the carousel settling, the runtime's first promotions of hot code) and a steady second.
cat > "$work/home.txt" <<'S'
stats
wait 1
stats
wait 1
stats
S
cat > "$work/palavra.txt" <<'S'
until "Palavras:" 10
wait 1
stats
tap "Abraão"
until "Marcar palavra" 5
frames 2
stats
wait 1
stats
S

run() {   # LABEL SCRIPT [ARGS...]
  local label=$1 script=$2; shift 2
  [[ $label =~ $only ]] || return 0
  local data out lines=2 steady=0
  data=$(mktemp -d -p "$work")
  case $script in livros.txt|inicio.txt) lines=4 steady=1 ;; busca.txt) lines=4 ;; esac
  out=$("$app/Veridan" --data-dir "$data" --script "$work/$script" "$@" 2>/dev/null | grep '^frames=' | tail -$lines) || true
  echo "$out" | awk -v l="$label" -v n=$lines -v steady=$steady '
    { for (i = 1; i <= NF; i++) { split($i, kv, "="); v[NR, kv[1]] = kv[2] } }
    END {
      if (NR < n) { printf "%-14s failed\n", l; exit }
      f = n - 1; s = n
      if (n == 4 && !steady) printf "%-14s (opening) %7.2f ms work %7.2f ms window, the largest of %d frames; mean %5.2f ms work\n", l, v[1, "max_ms"], v[1, "window_max_ms"], v[1, "frames"], v[1, "mean_ms"]
      if (steady) {
        printf "%-14s (overlay) %7.2f ms work %7.2f ms window, the largest of %d frames   steady %5.2f ms work %5.2f ms window   ratio %5.1f   (steady largest %.2f ms work %.2f ms window)   busiest %.2f ms window, ratio %.1f\n",
          l, v[1, "max_ms"], v[1, "window_max_ms"], v[1, "frames"], v[2, "mean_ms"], v[2, "window_mean_ms"], v[1, "window_max_ms"] / v[2, "window_mean_ms"], v[2, "max_ms"], v[2, "window_max_ms"], v[1, "window_at_max_ms"], v[1, "window_at_max_ms"] / v[2, "window_mean_ms"]
      } else if (n >= 3) printf "%-14s (overlay) %7.2f ms work %7.2f ms window, the largest of %d frames\n", l, v[n - 2, "max_ms"], v[n - 2, "window_max_ms"], v[n - 2, "frames"]
      printf "%-14s first %7.2f ms work %7.2f ms window   steady %5.2f ms work %5.2f ms window   ratio %5.1f   (steady largest %.2f ms work %.2f ms window)   busiest %.2f ms window, ratio %.1f\n",
        l, v[f, "max_ms"], v[f, "window_max_ms"], v[s, "mean_ms"], v[s, "window_mean_ms"], v[f, "window_max_ms"] / v[s, "window_mean_ms"], v[s, "max_ms"], v[s, "window_max_ms"], v[f, "window_at_max_ms"], v[f, "window_at_max_ms"] / v[s, "window_mean_ms"]
    }'
}

home() {   # Home's first frame, then the largest frame of the second after it, against a steady frame of Home
  [[ Home =~ $only ]] || return 0
  local data out
  data=$(mktemp -d -p "$work")
  out=$("$app/Veridan" --data-dir "$data" --script "$work/home.txt" 2>/dev/null | grep '^frames=' | tail -3) || true
  echo "$out" | awk '
    { for (i = 1; i <= NF; i++) { split($i, kv, "="); v[NR, kv[1]] = kv[2] } }
    END {
      if (NR < 3) { printf "%-14s failed\n", "Home"; exit }
      printf "%-14s (opening) %7.2f ms work %7.2f ms window, the first frame\n", "Home", v[1, "max_ms"], v[1, "window_max_ms"]
      printf "%-14s first %7.2f ms work %7.2f ms window   steady %5.2f ms work %5.2f ms window   ratio %5.1f   (the largest of %d frames after the first; the steady second'"'"'s largest window frame %.2f ms)   busiest %.2f ms window, ratio %.1f\n",
        "Home", v[2, "max_ms"], v[2, "window_max_ms"], v[3, "mean_ms"], v[3, "window_mean_ms"], v[2, "window_max_ms"] / v[3, "window_mean_ms"], v[2, "frames"], v[3, "window_max_ms"], v[2, "window_at_max_ms"], v[2, "window_at_max_ms"] / v[3, "window_mean_ms"]
    }'
}

for i in $(seq "$runs"); do
  home
  run "book list" livros.txt
  run "first chapter" capitulo.txt --scene Biblia
  run "second chapter" capitulo2.txt --scene Biblia
  run "next chapter" proximo.txt --scene Biblia
  run "from Home" inicio.txt
  run "first search" busca.txt --scene ChaveBiblica
  run "word page" palavra.txt --scene Dicionario
done
