#!/usr/bin/env bash
# Runs one flow of play scripts in the real window under a virtual display, on a fresh data folder,
# and leaves its pictures in OUT:   tools/scripts/run.sh cash|features OUT
set -euo pipefail
flow="${1:?usage: run.sh cash|features OUT}"
out="$(mkdir -p "${2:?usage: run.sh cash|features OUT}" && cd "$2" && pwd)"
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
data="$out/data"
rm -rf "$data"
# FIVEFOLD_GAME=PATH/Fivefold plays the flow on a release package (tools/release.sh) instead of
# the checkout's build.
if [ -n "${FIVEFOLD_GAME:-}" ]; then
  game_cmd=("$FIVEFOLD_GAME")
else
  dotnet build "$repo/src/Game" -v quiet -nologo >/dev/null
  game_cmd=(dotnet run --no-build --project "$repo/src/Game" --)
fi
game() {
  "${game_cmd[@]}" --data-dir "$data" --setting ad_fill_rate=1 --setting ad_finish_at_once=on "$@"
}
window() {
  local script="$1"
  shift
  echo "== $script"
  (cd "$out" && xvfb-run -a -s "-screen 0 1200x2000x24" \
    "${game_cmd[@]}" --fast-start --window 1080x1920 --data-dir "$data" \
      --setting ad_fill_rate=1 --setting ad_finish_at_once=on "$@" --script "$here/$script" 2>&1 | grep -v '^\[info\]')
}
# Play between two scripts: the bot's swaps through the real popups earn cash and rewarded ads.
play() { game --bot "$1" --seed "${2:-1}" --headless 2>/dev/null | tail -1; }
case "$flow" in
  cash)
    window cash/1-earn.txt --seed 1
    # Play until the gift card balance holds two cash-outs of its first tier ($5 each; the redeem
    # script sends one that is paid and one that is refused), at most 4 rounds.
    for seed in 1 2 3 4; do
      line="$(play 1500 "$seed")"
      echo "$line"
      devil="$(awk -v l="$line" 'BEGIN { n = split(l, p, "server_cash="); m = n > 1 ? split(p[2], q, "Devil:") : 0; print (m > 1 ? q[2] + 0 : 0) }')"
      awk -v d="$devil" 'BEGIN { exit !(d >= 10) }' && break
    done
    window cash/2-redeem.txt
    window cash/3-restart.txt
    window cash/4-cash-24h.txt
    ;;
  features)
    # Seed 5 makes a first lottery ticket that wins.
    window features/1-first.txt --seed 5
    play 150 1
    window features/2-puzzle.txt
    # Play until the gift card balance has gained enough for the cheapest good ($20), at most 8 rounds.
    devil=0
    for seed in 1 2 3 4 5 6 7 8; do
      line="$(play 3000 "$seed")"
      echo "$line"
      devil="$(awk -v a="$devil" -v l="$line" 'BEGIN { n = split(l, p, "Devil:"); print a + (n > 1 ? p[2] + 0 : 0) }')"
      awk -v d="$devil" 'BEGIN { exit !(d >= 20.5) }' && break
    done
    window features/3-mall.txt
    window features/4-exchange-puzzle.txt
    ;;
  *) echo "unknown flow '$flow' (cash or features)"; exit 2 ;;
esac
echo "$flow flow done; pictures in $out"
