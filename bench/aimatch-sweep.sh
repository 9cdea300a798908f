#!/usr/bin/env bash
# Many whole AI matches: `--headless-ai-match` for every seed FIRST..LAST at each game time, JOBS at once, and for
# each game time the worst of the stuck-match figures the run prints (the longest stretch in which the clock ran
# while the ball, in nobody's hands, and all six players stood still; the longest time a player's feet stayed off the
# floor), the seeds that reached them, and every match past the limits: LIMIT_STILL frames of standstill (default
# 120, 3 s) and LIMIT_AIR frames off the floor (default 80, the longest jump's).
#
#   bench/aimatch-sweep.sh [FIRST LAST [GAME-TIMES]]     (default 1 200 "10 30 60")
#
# It builds the program in Release first, unless KESTREL_BIN=path/to/Kestrel.Desktop names a build to run.
# JOBS (default: the processor count) sets how many matches run at once.
set -euo pipefail

cd "$(dirname "$0")/.."
first=${1:-1}
last=${2:-200}
times=${3:-10 30 60}
jobs=${JOBS:-$(nproc)}
limit_still=${LIMIT_STILL:-120}
limit_air=${LIMIT_AIR:-80}

if [[ -z "${KESTREL_BIN:-}" ]]; then
    dotnet build -c Release src/Kestrel.Desktop -tl:off -nologo -v quiet >/dev/null
    KESTREL_BIN=src/Kestrel.Desktop/bin/Release/net10.0/Kestrel.Desktop
fi
export KESTREL_BIN

# One line a match: game time, seed, standstill frames, frames off the floor.
one() {
    local out
    out=$("$KESTREL_BIN" --headless-ai-match --seed "$2" --game-time "$1" 2>/dev/null)
    sed -nE "s/^longest standstill .*: ([0-9]+) frames; longest time off the floor: ([0-9]+) frames$/$1 $2 \1 \2/p" <<<"$out"
}
export -f one

start=$SECONDS
results=$(for t in $times; do for ((s = first; s <= last; s++)); do echo "$t $s"; done; done \
    | xargs -P "$jobs" -n 2 bash -c 'one "$0" "$1"' | sort -n -k1,1 -k2,2)
count=$(wc -l <<<"$results")
echo "$count matches in $((SECONDS - start)) s ($jobs at once), seeds $first-$last"
for t in $times; do
    awk -v t="$t" -v ls="$limit_still" -v la="$limit_air" '
        BEGIN { stillSeed = "-"; airSeed = "-" }
        $1 == t {
            n++
            if ($3 > still) { still = $3; stillSeed = $2 }
            if ($4 > air) { air = $4; airSeed = $2 }
            if ($3 > ls) overStill = overStill " " $2 "(" $3 ")"
            if ($4 > la) overAir = overAir " " $2 "(" $4 ")"
        }
        END {
            printf "game time %4d s: %d matches; longest standstill %d frames (seed %s), longest off the floor %d frames (seed %s)\n", t, n, still, stillSeed, air, airSeed
            if (overStill != "") printf "    standstill over %d frames:%s\n", ls, overStill
            if (overAir != "") printf "    off the floor over %d frames:%s\n", la, overAir
        }' <<<"$results"
done
