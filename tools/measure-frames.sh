#!/usr/bin/env bash
# Frame-time figures of the game in a 540 x 960 window under Xvfb:
#   1. the game against a bare raylib program that draws the same meshes (a headless snapshot of the
#      start scene): median frame work at the 60 Hz cap, in alternating runs, of the whole game frame
#      and of the game with its canvases left unpainted (--no-canvas: the same pixels as the bare
#      draw), each over the bare draw's;
#   2. a scripted session at the 60 Hz cap (--autoplay): fps held, late frames, frame work median /
#      p99 / worst, the draw path's median, gen-2 collections after warm-up, peak resident memory.
#
# usage: tools/measure-frames.sh [--seconds S] [--ratio-frames N] [--repeats R] [--out DIR]
#   the documented long run is --seconds 600 (ten minutes); the default is a 60 s session.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=60 ratio_frames=900 repeats=5 out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds=$2; shift 2 ;;
    --ratio-frames) ratio_frames=$2; shift 2 ;;
    --repeats) repeats=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 1 ;;
  esac
done
[ -n "$out" ] || out=$(mktemp -d /tmp/broadside-frames.XXXXXX)
mkdir -p "$out"
command -v xvfb-run >/dev/null || { echo "needs xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }

# The measuring runs keep their player data away from the machine's own.
export HOME="$out/home" XDG_DATA_HOME="$out/home/.local/share"
mkdir -p "$HOME"
. tools/measuring.sh

build_for_measuring --bare
game=$game_binary
bare=$bare_binary
screen=(xvfb-run -a -s "-screen 0 540x960x24")


# Taken without a display, so the snapshot is of the world alone (the HUD is measured against a bare
# draw of its own in tools/measure-baredraw.sh).
echo "snapshot of the start scene's world after 180 frames..."
env -u DISPLAY -u WAYLAND_DISPLAY "$game" --export-draws "$out/draws.bin" --frames 180 | tee "$out/export.log"

echo "game against bare draw, $repeats x $ratio_frames frames each at the 60 Hz cap..."
: >"$out/ratio.txt"
for i in $(seq 1 "$repeats"); do
  "${screen[@]}" "$game" --frames "$ratio_frames" --warmup 180 --stats >"$out/game-$i.log" 2>&1
  "${screen[@]}" "$game" --frames "$ratio_frames" --warmup 180 --stats --no-canvas >"$out/world-$i.log" 2>&1
  "${screen[@]}" "$bare" "$out/draws.bin" --frames "$ratio_frames" --warmup 180 >"$out/bare-$i.log" 2>&1
  g=$(field "$out/game-$i.log" work_median_ms) w=$(field "$out/world-$i.log" work_median_ms) b=$(field "$out/bare-$i.log" work_median_ms)
  wc=$(field "$out/world-$i.log" cpu_ms_per_frame) bc=$(field "$out/bare-$i.log" cpu_ms_per_frame)
  echo "$g $w $b $wc $bc" >>"$out/ratio.txt"
  echo "  run $i: game $g ms, game without canvases $w ms, bare $b ms; processor time per frame (all threads): game without canvases $wc ms, bare $bc ms"
done
game_ms=$(awk '{ print $1 }' "$out/ratio.txt" | median)
world_ms=$(awk '{ print $2 }' "$out/ratio.txt" | median)
bare_ms=$(awk '{ print $3 }' "$out/ratio.txt" | median)
ratio=$(awk -v g="$game_ms" -v b="$bare_ms" 'BEGIN { printf "%.2f", g / b }')
world_cpu=$(awk '{ print $4 }' "$out/ratio.txt" | median)
bare_cpu=$(awk '{ print $5 }' "$out/ratio.txt" | median)
world_ratio=$(awk -v g="$world_ms" -v b="$bare_ms" 'BEGIN { printf "%.2f", g / b }')

frames=$((seconds * 60))
echo "scripted session: $seconds s ($frames frames) at the 60 Hz cap with --autoplay..."
/usr/bin/time -v "${screen[@]}" "$game" --frames "$frames" --warmup 300 --stats --autoplay >"$out/session.log" 2>"$out/session.err" || { cat "$out/session.err"; exit 1; }
s="$out/session.log"
errors=$(cat "$out/session.err" "$s" | grep -cE '^\[(error|exception|assert)\]' || true)

{
  echo "| figure | measured | aim |"
  echo "| --- | --- | --- |"
  echo "| session length | $(field "$s" seconds) s, $(field "$s" frames) frames after warm-up | 600 s for the full run |"
  echo "| frame rate held | $(field "$s" fps) fps, $(field "$s" late) frames late (> 25 ms apart) | 60 |"
  echo "| frame work median / p99 / worst | $(field "$s" work_median_ms) / $(field "$s" work_p99_ms) / $(field "$s" work_worst_ms) ms | p99 < 16.7 ms, worst < 33 ms |"
  echo "| draw path per frame (wall time on the frame thread, swap included), median / p99 | $(field "$s" draw_median_ms) / $(field "$s" draw_p99_ms) ms | < 8 ms |"
  echo "| processor time per frame: frame thread / whole process (the driver's rasteriser threads included) | $(field "$s" frame_thread_cpu_ms_per_frame) / $(field "$s" cpu_ms_per_frame) ms | |"
  echo "| interval median / p99 / worst | $(field "$s" interval_median_ms) / $(field "$s" interval_p99_ms) / $(field "$s" interval_worst_ms) ms | 16.7 ms |"
  echo "| collections after warm-up (gen 0 / 1 / 2) | $(field "$s" gen0) / $(field "$s" gen1) / $(field "$s" gen2) | no gen 2 |"
  echo "| peak resident memory (at the end) | $(field "$s" peak_rss_mb) MB ($(field "$s" rss_end_mb) MB, managed heap $(field "$s" managed_mb) MB) | < 200 MB |"
  echo "| error lines in the log | $errors | 0 |"
  echo "| frame work, game without canvases / bare draw of the same meshes (median of $repeats runs) | $world_ms / $bare_ms ms = $world_ratio | <= 1.15 |"
  echo "| processor time per frame (all threads), game without canvases / bare draw (median of $repeats runs) | $world_cpu / $bare_cpu ms | |"
  echo "| frame work, whole game frame (HUD painted) / bare draw (median of $repeats runs) | $game_ms / $bare_ms ms = $ratio | (the HUD is not in the bare draw) |"
  echo "| draw path parts, session median: world / UI / swap | $(field "$s" world_median_ms) / $(field "$s" ui_median_ms) / $(field "$s" present_median_ms) ms | |"
  echo "| shots the autoplay fired | $(sed -n 's/^autoplay fired \([0-9]*\) shots/\1/p' "$s") | |"
} | tee "$out/summary.md"
echo "logs and summary in $out"
