#!/usr/bin/env bash
# The rasteriser's work, side by side: this tree against another build of the game (an older commit
# built elsewhere), in alternating runs under Xvfb with Mesa's software renderer:
#   1. processor time per frame of the whole process (the driver's rasteriser threads included) in an
#      autoplayed session at 540 x 960 at the 60 Hz cap;
#   2. the uncapped frame rate at 1080 x 1920 on the first-start consent panel (the window is resized
#      to the screen with xdotool once it is up, so both builds get the same size whatever options
#      they know).
#
# usage: tools/measure-raster.sh --against DIR [--runs N] [--frames N] [--threads N] [--out DIR]
#   DIR is the root of the other checkout, built in Release (dotnet build src/Broadside -c Release).
#   --threads N sets the software rasteriser's thread count (LP_NUM_THREADS). On a loaded machine the
#   idle rasteriser threads' spinning and waking varies with the load and swamps the difference;
#   with one thread the processor time is the rasterising work itself.
set -euo pipefail
cd "$(dirname "$0")/.."

against="" runs=5 frames=1200 out="" threads=""
while [ $# -gt 0 ]; do
  case "$1" in
    --against) against=$2; shift 2 ;;
    --runs) runs=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --threads) threads=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 1 ;;
  esac
done
[ -n "$against" ] || { echo "usage: $0 --against DIR [--runs N] [--frames N] [--out DIR]" >&2; exit 1; }
[ -n "$out" ] || out=$(mktemp -d /tmp/broadside-raster.XXXXXX)
mkdir -p "$out"
command -v xvfb-run >/dev/null || { echo "needs xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }
command -v xdotool >/dev/null || { echo "needs xdotool (apt-get install xdotool)" >&2; exit 1; }
[ -n "$threads" ] && export LP_NUM_THREADS=$threads
. tools/measuring.sh

build_for_measuring
new=$game_binary
old=$(other_build "$against") || exit 1


# A fresh player each run: the consent panel shows, and the autoplayer accepts it.
run() { # name binary size args...
  local name=$1 bin=$2 size=$3; shift 3
  local home="$out/home-$name"
  rm -rf "$home"; mkdir -p "$home"
  HOME="$home" XDG_DATA_HOME="$home/.local/share" xvfb-run -a -s "-screen 0 ${size}x24" bash -c '
    "$0" "$@" & pid=$!
    if [ "'"$size"'" != 540x960 ]; then
      for _ in $(seq 1 100); do w=$(xdotool search --name "^Broadside$" 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.05; done
      [ -n "$w" ] && xdotool windowmove "$w" 0 0 windowsize "$w" '"${size%x*}"' '"${size#*x}"'
    fi
    wait $pid' "$bin" "$@" >"$out/$name.log" 2>&1
}

: >"$out/cpu.txt"; : >"$out/fps.txt"
for i in $(seq 1 "$runs"); do
  run old-play-$i "$old" 540x960 --autoplay --frames "$frames" --warmup 300 --stats
  run new-play-$i "$new" 540x960 --autoplay --frames "$frames" --warmup 300 --stats
  run old-consent-$i "$old" 1080x1920 --uncapped --frames "$frames" --warmup 300 --stats
  run new-consent-$i "$new" 1080x1920 --uncapped --frames "$frames" --warmup 300 --stats
  oc=$(field "$out/old-play-$i.log" cpu_ms_per_frame) nc=$(field "$out/new-play-$i.log" cpu_ms_per_frame)
  of=$(field "$out/old-consent-$i.log" fps) nf=$(field "$out/new-consent-$i.log" fps)
  echo "$oc $nc" >>"$out/cpu.txt"; echo "$of $nf" >>"$out/fps.txt"
  echo "  run $i: process CPU per frame in autoplay old $oc ms, new $nc ms; uncapped consent panel at 1080x1920 old $of fps, new $nf fps (load $(cut -d' ' -f1-3 /proc/loadavg))"
done
oc=$(awk '{ print $1 }' "$out/cpu.txt" | median) nc=$(awk '{ print $2 }' "$out/cpu.txt" | median)
of=$(awk '{ print $1 }' "$out/fps.txt" | median) nf=$(awk '{ print $2 }' "$out/fps.txt" | median)
echo
echo "process CPU per frame, autoplay 540x960: old $oc ms ($(awk '{ print $1 }' "$out/cpu.txt" | range)), new $nc ms ($(awk '{ print $2 }' "$out/cpu.txt" | range)) = $(awk -v a="$nc" -v b="$oc" 'BEGIN { printf "%.2f", a / b }') x; aim <= 0.6 x"
echo "uncapped fps, consent panel 1080x1920: old $of ($(awk '{ print $1 }' "$out/fps.txt" | range)), new $nf ($(awk '{ print $2 }' "$out/fps.txt" | range)) = $(awk -v a="$nf" -v b="$of" 'BEGIN { printf "%.2f", a / b }') x; aim >= 1.5 x"
echo "logs in $out"
