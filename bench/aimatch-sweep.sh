#!/usr/bin/env bash
# Many whole AI matches: `--headless-ai-match` for every seed FIRST..LAST at each game time, JOBS at once, and for
# each game time the worst of the stuck-match figures the run prints, the seeds that reached them, and every match
# past the limits:
#   standstill   the longest stretch in which the clock ran while all six players stood still, whoever held the
#                ball (LIMIT_STILL frames, default 200: 5 s);
#   unheld       the same with the ball in nobody's hands (LIMIT_UNHELD, default 120: 3 s);
#   in place     the longest time one carrier kept the ball within a metre of one spot while the clock ran
#                (LIMIT_SPOT, default 240: 6 s);
#   off floor    the longest time a player's feet stayed off the floor (LIMIT_AIR, default 80: the longest jump's);
#   feet         the highest a player's feet went (LIMIT_FEET cm, default 170), and every rebound jump that topped
#                out past 1.2 times the goal its take-off aimed at + 10 cm (none allowed).
# Beside them, the sums over the game time's matches of how the lobs of the alley-oops ended (caught by their receiver
# and dunked, taken by another player, loose, dead), of the put-backs begun, caught and dunked or taken by another
# player first, of the run-ups to a dunk with the ball neither the dunker's nor on its way to him, and of how the other
# passes ended.
#
#   bench/aimatch-sweep.sh [FIRST LAST [GAME-TIMES]]     (default 1 200 "10 30 60")
#
# It builds the program in Release first, unless KESTREL_BIN=path/to/Kestrel.Desktop names a build to run.
# JOBS (default: the processor count) sets how many matches run at once. It exits 1 when a match is past a limit.
set -euo pipefail

cd "$(dirname "$0")/.."
first=${1:-1}
last=${2:-200}
times=${3:-10 30 60}
jobs=${JOBS:-$(nproc)}
export limit_still=${LIMIT_STILL:-200}
export limit_unheld=${LIMIT_UNHELD:-120}
export limit_spot=${LIMIT_SPOT:-240}
export limit_air=${LIMIT_AIR:-80}
export limit_feet=${LIMIT_FEET:-170}

if [[ -z "${KESTREL_BIN:-}" ]]; then
    dotnet build -c Release src/Kestrel.Desktop -tl:off -nologo -v quiet >/dev/null
    KESTREL_BIN=src/Kestrel.Desktop/bin/Release/net10.0/Kestrel.Desktop
fi
export KESTREL_BIN

# One line a match: game time, seed, standstill, unheld standstill, carrier in place and off-the-floor frames, then the
# lobs (thrown, caught, dunked, taken by another, loose, dead), the put-backs (begun, caught, dunked, taken by
# another), the run-ups without the ball, the other passes (caught, taken by another, loose, dead), and the highest
# feet, the rebound jumps taken off, those that caught the ball and those topping out past their goal.
one() {
    local out line lobs passes jumps
    out=$("$KESTREL_BIN" --headless-ai-match --seed "$2" --game-time "$1" 2>/dev/null)
    line=$(sed -nE "s/^longest standstill [^:]*: ([0-9]+) frames; with the ball in nobody's hands: ([0-9]+) frames; longest a carrier [^:]*: ([0-9]+) frames; longest time off the floor: ([0-9]+) frames$/\1 \2 \3 \4/p" <<<"$out")
    # The numbers of the lobs' line and of the other passes' line, in their order.
    lobs=$(grep -E '^lobs: ' <<<"$out" | grep -oE '[0-9]+' | xargs)
    passes=$(grep -E '^other passes: ' <<<"$out" | grep -oE '[0-9]+' | xargs)
    jumps=$(sed -nE 's/^highest feet: ([0-9]+) cm .*rebound jumps: ([0-9]+) taken off, ([0-9]+) with the ball caught, .*, ([0-9]+) topping out past .*/\1 \2 \3 \4/p' <<<"$out")
    if [[ -z "$line" || $(wc -w <<<"$lobs") -ne 11 || $(wc -w <<<"$passes") -ne 4 || $(wc -w <<<"$jumps") -ne 4 ]]; then
        echo "$1 $2 no-figures" >&2
        return 0
    fi
    echo "$1 $2 $line $lobs $passes $jumps"
}
export -f one

start=$SECONDS
results=$(for t in $times; do for ((s = first; s <= last; s++)); do echo "$t $s"; done; done \
    | xargs -P "$jobs" -n 2 bash -c 'one "$0" "$1"' | sort -n -k1,1 -k2,2)
count=$(wc -l <<<"$results")
echo "$count matches in $((SECONDS - start)) s ($jobs at once), seeds $first-$last"
over=0
for t in $times; do
    awk -v t="$t" -v ls="$limit_still" -v lu="$limit_unheld" -v lp="$limit_spot" -v la="$limit_air" -v lf="$limit_feet" '
        BEGIN { split("standstill unheld in-place off-floor", name, " "); split(ls " " lu " " lp " " la, limit, " ") }
        $1 == t {
            n++
            for (k = 1; k <= 4; k++) {
                v = $(k + 2)
                if (v > worst[k]) { worst[k] = v; seed[k] = $2 }
                if (v > limit[k]) { past[k] = past[k] " " $2 "(" v ")"; bad = 1 }
            }
            for (k = 7; k <= NF; k++)
                sum[k] += $k
            if ($7 > 0) lobseeds = lobseeds " " $2
            if ($22 > feet) { feet = $22; feetseed = $2 }
            if ($22 > lf) { highfeet = highfeet " " $2 "(" $22 ")"; bad = 1 }
            if ($25 > 0) { overtop = overtop " " $2 "(" $25 ")"; bad = 1 }
        }
        END {
            printf "game time %4d s: %d matches; longest standstill %d frames (seed %s), unheld %d (seed %s), carrier in place %d (seed %s), off the floor %d (seed %s)\n",
                t, n, worst[1], seed[1] ? seed[1] : "-", worst[2], seed[2] ? seed[2] : "-", worst[3], seed[3] ? seed[3] : "-", worst[4], seed[4] ? seed[4] : "-"
            printf "    lobs: %d thrown, %d caught by their receiver (%d dunked), %d taken by another player, %d loose, %d dead%s\n",
                sum[7], sum[8], sum[9], sum[10], sum[11], sum[12], lobseeds != "" ? " (seeds" lobseeds ")" : ""
            printf "    put-backs: %d begun, %d caught (%d dunked), %d taken by another player; dunk run-ups without the ball: %d\n", sum[13], sum[14], sum[15], sum[16], sum[17]
            printf "    other passes: %d caught by their receiver, %d taken by another player, %d loose, %d dead\n", sum[18], sum[19], sum[20], sum[21]
            printf "    highest feet %d cm (seed %s); rebound jumps: %d taken off, %d with the ball caught, %d topping out past 1.2 times their goal + 10 cm\n",
                feet, feetseed ? feetseed : "-", sum[23], sum[24], sum[25]
            if (highfeet != "") printf "    feet over %d cm:%s\n", lf, highfeet
            if (overtop != "") printf "    rebound jumps past their goal:%s\n", overtop
            for (k = 1; k <= 4; k++)
                if (past[k] != "") printf "    %s over %d frames:%s\n", name[k], limit[k], past[k]
            exit bad
        }' <<<"$results" || over=1
done
exit "$over"
