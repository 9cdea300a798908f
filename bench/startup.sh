#!/usr/bin/env bash
# Whole-process start-up: times the published program from its start to its exit, RUNS times each, for a bare start
# (--help), a headless match and a headless AI match (seed 1), and prints each one's median wall time and its ratio
# to the bare start's median. The runs take turns (bare, match, AI match, bare, ...), so a machine whose speed drifts
# moves all three alike.
#
#   bench/startup.sh [RUNS]        (default 11)
#
# It publishes the program first, as the README hands it out, unless KESTREL_BIN=path/to/Kestrel.Desktop names a
# build to time (the build output of `dotnet build -c Release`, say). The machine may be shared: read the ratios.
set -euo pipefail

cd "$(dirname "$0")/.."
runs=${1:-11}

if [[ -z "${KESTREL_BIN:-}" ]]; then
    dotnet publish -c Release src/Kestrel.Desktop -o out/kestrel -tl:off -nologo -v quiet >/dev/null
    KESTREL_BIN=out/kestrel/Kestrel.Desktop
fi

declare -A cases=([bare]="--help" [match]="--headless-match --seed 1" [ai-match]="--headless-ai-match --seed 1")
order=(bare match ai-match)
declare -A times
for ((i = 0; i < runs; i++)); do
    for name in "${order[@]}"; do
        start=$EPOCHREALTIME
        # shellcheck disable=SC2086 # the options are words on purpose
        "$KESTREL_BIN" ${cases[$name]} >/dev/null 2>&1
        end=$EPOCHREALTIME
        times[$name]+="$(awk -v a="$start" -v b="$end" 'BEGIN { printf "%.4f", b - a }') "
    done
done

median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
bare=$(median <<<"${times[bare]}")
for name in "${order[@]}"; do
    m=$(median <<<"${times[$name]}")
    awk -v n="$name" -v m="$m" -v b="$bare" -v r="$runs" 'BEGIN { printf "%-9s median %.3f s over %d runs, %.1f x the bare start\n", n, m, r, m / b }'
done
