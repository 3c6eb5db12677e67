#!/usr/bin/env bash
# Start-up figures of the game in a 540 x 960 window under Xvfb:
#   1. process start to the end of the first drawn frame: median (and range) of --runs runs, for a
#      first start (the consent panel: its data folder never gets past it) and for a returning player
#      (consent given in an earlier run, so the battle scene is drawn in the first frame), with the
#      steps of the last run (`--stats` prints them) and the warm-up frames over 33 ms after the first;
#   2. network on that path: one run under strace; every connect() to an internet address (IPv4 or
#      IPv6; the X server's socket is a local one) before the first frame is listed, and the script
#      fails if there is any;
#   3. peak resident memory of a played session (--autoplay) of --session-frames frames.
#
# usage: tools/measure-startup.sh [--runs N] [--session-frames N] [--out DIR] [--against DIR]
#   --against DIR: also time another checkout's Release build (built beforehand), its runs alternating
#   with this one's, each build with data folders of its own kept across its runs (as a player's is).
#   defaults: 10 runs, a 3,600-frame (one minute at 60 Hz) session. For the memory of a ten-level
#   session give it the frames ten levels take (the autoplayer's log says where each level ends).
set -euo pipefail
cd "$(dirname "$0")/.."

runs=10 session_frames=3600 out="" against=""
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --session-frames) session_frames=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --against) against=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 1 ;;
  esac
done
[ -n "$out" ] || out=$(mktemp -d /tmp/broadside-startup.XXXXXX)
mkdir -p "$out"
command -v xvfb-run >/dev/null || { echo "needs xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }
command -v strace >/dev/null || { echo "needs strace (apt-get install strace)" >&2; exit 1; }

# The measuring runs keep their player data away from the machine's own.
export HOME="$out/home" XDG_DATA_HOME="$out/home/.local/share"
mkdir -p "$HOME"
. tools/measuring.sh

build_for_measuring
game=$game_binary
screen=(xvfb-run -a -s "-screen 0 540x960x24")

first_frame() { sed -n 's/.*first frame \([0-9.]*\) ms after start.*/\1/p' | tail -1; }
# A data folder of a returning player: one autoplayed run gives consent and plays a little.
returning_home() { # DIR GAME
  mkdir -p "$1"
  HOME="$1" XDG_DATA_HOME="$1/.local/share" "${screen[@]}" "$2" --autoplay --frames 600 >/dev/null 2>&1 || true
}
returning_home "$out/home-returning" "$game"

# One run of each first, unmeasured, so the files are in the page cache as they are for a player's second start.
"${screen[@]}" "$game" --frames 1 >/dev/null 2>&1 || true
HOME="$out/home-returning" XDG_DATA_HOME="$out/home-returning/.local/share" "${screen[@]}" "$game" --frames 1 >/dev/null 2>&1 || true

echo "start-up, $runs runs of a first start and of a returning player's..."
: >"$out/first-frame.txt"
: >"$out/first-frame-returning.txt"
for i in $(seq 1 "$runs"); do
  "${screen[@]}" "$game" --frames 60 --warmup 60 --stats >"$out/run-$i.log" 2>&1
  ms=$(first_frame <"$out/run-$i.log")
  [ -n "$ms" ] || { echo "run $i printed no first-frame figure:"; cat "$out/run-$i.log"; exit 1; }
  echo "$ms" >>"$out/first-frame.txt"
  HOME="$out/home-returning" XDG_DATA_HOME="$out/home-returning/.local/share" "${screen[@]}" "$game" --frames 60 --warmup 60 --stats >"$out/run-returning-$i.log" 2>&1
  ms=$(first_frame <"$out/run-returning-$i.log")
  [ -n "$ms" ] || { echo "returning run $i printed no first-frame figure:"; cat "$out/run-returning-$i.log"; exit 1; }
  echo "$ms" >>"$out/first-frame-returning.txt"
done
figures() { # FILE: "median M ms (range L-H ms)"
  echo "median $(median <"$1") ms (range $(sort -g "$1" | head -1)-$(sort -g "$1" | tail -1) ms)"
}

if [ -n "$against" ]; then
  other=$(other_build "$against") || exit 1
  echo "start-up side by side with $against, $runs alternating runs each..."
  : >"$out/side-by-side.txt"
  : >"$out/side-by-side-returning.txt"
  mkdir -p "$out/home-other"
  returning_home "$out/home-other-returning" "$other"
  HOME="$out/home-other" XDG_DATA_HOME="$out/home-other/.local/share" "${screen[@]}" "$other" --frames 1 >/dev/null 2>&1 || true
  for i in $(seq 1 "$runs"); do
    a=$("${screen[@]}" "$game" --frames 1 --stats 2>&1 | first_frame)
    b=$(HOME="$out/home-other" XDG_DATA_HOME="$out/home-other/.local/share" "${screen[@]}" "$other" --frames 1 --stats 2>&1 | first_frame)
    c=$(HOME="$out/home-returning" XDG_DATA_HOME="$out/home-returning/.local/share" "${screen[@]}" "$game" --frames 1 --stats 2>&1 | first_frame)
    d=$(HOME="$out/home-other-returning" XDG_DATA_HOME="$out/home-other-returning/.local/share" "${screen[@]}" "$other" --frames 1 --stats 2>&1 | first_frame)
    echo "$a $b" >>"$out/side-by-side.txt"
    echo "$c $d" >>"$out/side-by-side-returning.txt"
    echo "  run $i: first start: this build $a ms, the other $b ms; returning: this build $c ms, the other $d ms (load $(cut -d' ' -f1 /proc/loadavg))"
  done
  for kind in "" -returning; do
    this_med=$(awk '{ print $1 }' "$out/side-by-side$kind.txt" | median)
    other_med=$(awk '{ print $2 }' "$out/side-by-side$kind.txt" | median)
    echo "side by side${kind:+ (returning player)}: this build ${this_med} ms, the other ${other_med} ms = $(awk -v a="$this_med" -v b="$other_med" 'BEGIN { printf "%.2f", a / b }') x"
  done
fi

echo "network on the way to the first frame..."
"${screen[@]}" strace -f -qq -e trace=connect -o "$out/strace.txt" "$game" --frames 1 >"$out/strace-run.log" 2>&1 || true
grep -E 'sa_family=AF_INET6?' "$out/strace.txt" >"$out/net.txt" || true
calls=$(wc -l <"$out/net.txt")

echo "session of $session_frames frames (autoplay)..."
"${screen[@]}" "$game" --autoplay --frames "$session_frames" --stats >"$out/session.log" 2>&1
peak=$(sed -n 's/.*peak_rss_mb=\([0-9.]*\).*/\1/p' "$out/session.log" | tail -1)

echo
echo "last first start's steps: $(grep '^start-up: ' "$out/run-$runs.log" | sed 's/^start-up: //')"
echo "  $(grep "^first frame's work" "$out/run-$runs.log")"
echo "last returning start's steps: $(grep '^start-up: ' "$out/run-returning-$runs.log" | sed 's/^start-up: //')"
echo "  $(grep "^first frame's work" "$out/run-returning-$runs.log")"
echo "first frame, first start (consent panel): $(figures "$out/first-frame.txt") over $runs runs; aim under 400 ms"
echo "first frame, returning player: $(figures "$out/first-frame-returning.txt") over $runs runs; aim under 400 ms"
echo "internet connections before the first frame: $calls"
echo "peak resident over a $session_frames-frame session: ${peak} MB; aim under 200 MB"
echo "logs in $out"
if [ "$calls" -gt 0 ]; then cat "$out/net.txt"; exit 1; fi
