#!/usr/bin/env bash
# Writes a dictionary database of 10,000 words to FILE: words in shuffled order with accents, mixed case and repeats,
# as the benchmarks' generated dictionary. The window scripts serve it from a local server.
#   bench/window/dictionary-10k.sh FILE
set -euo pipefail
awk 'BEGIN {
  srand(1234); split("Abel Ábaco acácia Éden Êxodo Sião Ômega coração Israel Jerusalém", stems, " ")
  print "Base gerada"
  for (i = 0; i < 10000; i++)
    printf "@%s%d|Descrição da palavra %d, com vírgula: e dois pontos.\nSegunda linha.|Gênesis 4:2,Êxodo 25:10,Mateus 23:35\n",
      stems[int(rand() * 10) + 1], int(rand() * 5000), i
}' > "$1"
