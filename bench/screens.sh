#!/usr/bin/env bash
# Frame rate of every screen: runs the desktop program for a fixed number of frames under Xvfb (software GL unless the
# machine has better), uncapped, and prints one line per screen with its frames per second (whole run and from the
# second second on), the time spent building each frame's draw calls and the bytes allocated a frame while drawing.
#
#   bench/screens.sh [FRAMES] [extra program options...]     e.g.  bench/screens.sh 600 --size 1280x720
#
# The machine may be shared: compare two builds run one after the other, as ratios, not single figures.
# KESTREL_BIN=path/to/Kestrel.Desktop runs a given build (a published one, say) instead of building Release here.
set -euo pipefail

cd "$(dirname "$0")/.."
frames=${1:-600}
shift || true
extra=("$@")

if [[ -z "${KESTREL_BIN:-}" ]]; then
    dotnet build src/Kestrel.Desktop -c Release -tl:off -nologo -v quiet >/dev/null
    KESTREL_BIN=src/Kestrel.Desktop/bin/Release/net10.0/Kestrel.Desktop
fi

# The loopback game server for the screens behind the login, and one with lists of a busy server's size (1,100
# leaderboard rows, 450 mails, 200 records, 500 more catalogue items, 43 offers), and one whose leaderboard has 10 rows
# (enough to fill its panel); all are stopped when the script ends.
port_file=$(mktemp)
big_port_file=$(mktemp)
rows_port_file=$(mktemp)
dotnet run --file .ci/loopback-game-server.cs >"$port_file" &
server_pid=$!
dotnet run --file .ci/loopback-game-server.cs -- --big >"$big_port_file" &
big_server_pid=$!
dotnet run --file .ci/loopback-game-server.cs -- --rows 10 >"$rows_port_file" &
rows_server_pid=$!
trap 'kill "$server_pid" "$big_server_pid" "$rows_server_pid" 2>/dev/null || true; rm -f "$port_file" "$big_port_file" "$rows_port_file"' EXIT
for _ in $(seq 1 180); do [[ -s "$port_file" && -s "$big_port_file" && -s "$rows_port_file" ]] && break; sleep 1; done
server="127.0.0.1:$(head -n 1 "$port_file")"
big="127.0.0.1:$(head -n 1 "$big_port_file")"
rows10="127.0.0.1:$(head -n 1 "$rows_port_file")"

export KESTREL_BIN frames server big rows10
xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" bash -euo pipefail -c '
    screen() {
        local name=$1; shift
        local line
        line=$("$KESTREL_BIN" --frames "${FR:-$frames}" --verbose "$@" 2>&1 | grep -ao "[0-9]* frames in .*" | tail -n 1 || true)
        printf "%-14s %s\n" "$name" "${line:-did not finish}"
    }
    screen court     --scene court1 "${@}"
    screen match     --scene Match "${@}"
    screen match-q0  --scene Match --quality 0 "${@}"
    screen match-q5  --scene Match --quality 5 "${@}"
    screen aimatch   --scene AIMatch "${@}"
    screen testmode  --scene TestMode "${@}"
    screen login     --server "$server" "${@}"
    screen mainmenu  --server "$server" --press Guest@30 "${@}"
    screen shop      --server "$server" --press Guest@30 --press Shop@60 "${@}"
    # The other windows the main menu opens, and the developer scene'"'"'s dialog.
    screen ladder    --server "$server" --press Guest@30 --press Ladder@60 "${@}"
    screen mail      --server "$server" --press Guest@30 --press Mail@60 "${@}"
    screen exchange  --server "$server" --press Guest@30 --press Header/BuyCoins@60 "${@}"
    screen players   --server "$server" --press Guest@30 --press Players@60 "${@}"
    screen sign      --server "$server" --press Guest@30 --press Sign@60 "${@}"
    screen waiting   --server "$server" --press Guest@30 --press Play@60 "${@}"
    screen dialog    --scene TestPrepare "${@}"
    # The same windows with long lists: each should keep within a tenth of its frame rate with the usual rows.
    # A panel full of rows from a short list: against ladder-1100 it tells the length of a list from the rows on screen.
    screen ladder-10     --server "$rows10" --press Guest@30 --press Ladder@60 "${@}"
    screen ladder-1100   --server "$big" --press Guest@30 --press Ladder@60 "${@}"
    screen records-200   --server "$big" --press Guest@30 --press Ladder@60 --press RecordToggle@120 "${@}"
    screen mail-450      --server "$big" --press Guest@30 --press Mail@60 "${@}"
    screen shop-500      --server "$big" --press Guest@30 --press Shop@60 "${@}"
    screen exchange-43   --server "$big" --press Guest@30 --press Header/BuyCoins@60 "${@}"
    # A 12 s match: its end view comes on at about frame 1300; the figures from frame 61 on are mostly the match.
    FR=1800 screen post-match --scene Match --game-time 12 "${@}"
' screens "${extra[@]}"
