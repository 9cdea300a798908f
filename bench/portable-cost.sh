#!/usr/bin/env bash
# What the portable maths costs: benchmarks run from two builds of the same source, one as it ships and one with the
# platform's functions under the portable ones' names (KestrelPlatformMath=true: a build for this figure only, kept
# apart under KESTREL_OUT, never shipped), ROUNDS times in turn, and each round's Mean of both and their ratio. The
# functions side by side in one process are PortableMathBenchmarks; this is their cost inside the model's frame.
#
#   bench/portable-cost.sh [ROUNDS [FILTER [BENCHMARK-ARGUMENTS...]]]
#       (default 2 '*AIPlayerBenchmarks.GameFrameWithRealPlayers*')
#
# The machine's other work moves both alike only when the runs are close in time: run it on a quiet machine, and
# trust the rounds that agree.
set -euo pipefail

cd "$(dirname "$0")/.."
rounds=${1:-2}
filter=${2:-*AIPlayerBenchmarks.GameFrameWithRealPlayers*}
shift $(( $# < 2 ? $# : 2 ))
extra=("$@")
out=${PORTABLE_COST_DIR:-/tmp/kestrel-portable-cost}
mkdir -p "$out"

# One run of the benchmarks from one build; prints "name mean-in-ns" lines.
run() {
    local variant=$1 platform=$2 artifacts="$out/$1-artifacts"
    rm -rf "$artifacts"
    KESTREL_OUT="$out/$variant" KestrelPlatformMath=$platform \
        dotnet run -c Release --project bench/Kestrel.Bench -- --filter "$filter" --artifacts "$artifacts" --exporters csv "${extra[@]}" >"$out/$variant.log" 2>&1 \
        || { tail -20 "$out/$variant.log" >&2; echo "portable-cost: the $variant run failed" >&2; exit 1; }
    grep -q "portable maths: $variant" "$out/$variant.log" || { echo "portable-cost: the $variant build did not say it was one" >&2; exit 1; }
    for csv in "$artifacts"/results/*-report.csv; do
        python3 - "$csv" <<'PY'
import csv, sys
units = {"ns": 1.0, "us": 1e3, "μs": 1e3, "µs": 1e3, "ms": 1e6, "s": 1e9}
for row in csv.DictReader(open(sys.argv[1], encoding="utf-8")):
    value, unit = row["Mean"].replace(",", "").split()
    print(row["Method"], float(value) * units[unit])
PY
    done
}

for round in $(seq "$rounds"); do
    portable=$(run portable false)
    platform=$(run platform true)
    echo "round $round:"
    join <(sort <<<"$portable") <(sort <<<"$platform") \
        | awk '{ printf "  %-34s portable %10.1f ns   platform %10.1f ns   ratio %.3f\n", $1, $2, $3, $2 / $3 }'
done
