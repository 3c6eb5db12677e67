#!/usr/bin/env bash
# The game's frame thread against a bare raylib program drawing the same frame, screen by screen:
# for each HUD state (the consent panel of a first start, the start screen, the first aiming turn
# with the finger held on the marker, the first level's game-over panel) the game plays up to it
# (--hold) and writes a snapshot of that frame in the window (world and UI pass), then the game held
# there and bench/Broadside.BareDraw replaying the snapshot run in turn, R times, at 540 x 960 under
# Xvfb at the 60 Hz cap. The figure is the frame thread's processor time per frame (user + system,
# after warm-up, the wait for the next frame included in both); the ratio is of the medians.
#
# usage: tools/measure-baredraw.sh [--states "consent start aim over"] [--frames N] [--repeats R]
#                                  [--uncapped] [--against DIR] [--out DIR]
#   --uncapped runs every program as fast as it goes: no wait for the next frame, so the frame
#   thread's figure is its work alone, without the spin at the end of the wait (which follows how
#   late the machine's sleeps come back, and so its load, more than the program).
#   --against DIR also runs another checkout's game (built in Release) in turn with the others, on the
#   consent panel only: a build from before --hold cannot be held on the other screens, but a fresh
#   player's first start stays on the consent panel with no input at all.
set -euo pipefail
cd "$(dirname "$0")/.."

states="consent start aim over" frames=900 repeats=5 size=540x960 against="" out="" pace=()
while [ $# -gt 0 ]; do
  case "$1" in
    --states) states=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --repeats) repeats=$2; shift 2 ;;
    --uncapped) pace=(--uncapped); shift ;;
    --against) against=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 1 ;;
  esac
done
[ -n "$out" ] || out=$(mktemp -d /tmp/broadside-baredraw.XXXXXX)
mkdir -p "$out"
command -v xvfb-run >/dev/null || { echo "needs xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }
. tools/measuring.sh

build_for_measuring --bare
game=$game_binary
bare=$bare_binary
old=""
[ -z "$against" ] || old=$(other_build "$against") || exit 1
warmup=120 total=$((frames + 120))


# Each run has a player of its own, fresh: the consent panel shows on a first start only.
run() { # log binary args...
  local log=$1 bin=$2; shift 2
  local home="$out/home"
  rm -rf "$home"; mkdir -p "$home"
  HOME="$home" XDG_DATA_HOME="$home/.local/share" xvfb-run -a -s "-screen 0 ${size}x24" "$bin" "$@" >"$log" 2>&1 || { echo "failed: $bin $* (see $log)" >&2; tail -5 "$log" >&2; exit 1; }
}

summary="$out/summary.md"
{
  echo "| screen | frame match (PSNR dB) | game frame thread ms/frame | bare draw ms/frame | ratio |$([ -n "$old" ] && echo " other build ms/frame | other / bare |") UI pass median game / bare ms | load |"
  echo "| --- | --- | --- | --- | --- |$([ -n "$old" ] && echo " --- | --- |") --- | --- |"
} >"$summary"
for st in $states; do
  echo "$st: snapshot of the held screen..."
  # The snapshot is of the middle of the measured frames: a screen that changes as it stays up (the
  # game-over panel's confetti thins out) is replayed as it looks on average.
  run "$out/export-$st.log" "$game" --hold "$st" --export-draws "$out/$st.bin" --frames $((warmup + frames / 2)) --screenshot "$out/game-$st.png" "${pace[@]}"
  grep -v '^\[' "$out/export-$st.log" | tail -1
  # The bare draw's picture of the snapshot against the game's picture of the same frame.
  run "$out/bare-shot-$st.log" "$bare" "$out/$st.bin" --frames 2 --warmup 0 --screenshot "$out/bare-$st.png"
  psnr=-
  command -v compare >/dev/null && psnr=$(compare -metric PSNR "$out/game-$st.png" "$out/bare-$st.png" null: 2>&1 | cut -d' ' -f1 || true)
  echo "  the bare draw's frame against the game's: PSNR $psnr dB (inf: the same pixels)"
  : >"$out/$st.txt"
  loads=""
  for i in $(seq 1 "$repeats"); do
    run "$out/game-$st-$i.log" "$game" --hold "$st" --frames "$total" --warmup "$warmup" --stats "${pace[@]}"
    run "$out/bare-$st-$i.log" "$bare" "$out/$st.bin" --frames "$total" --warmup "$warmup" "${pace[@]}"
    o=-
    if [ -n "$old" ] && [ "$st" = consent ]; then
      run "$out/old-$st-$i.log" "$old" --frames $((total + 60)) --warmup $((warmup + 60)) --stats "${pace[@]}"
      o=$(field "$out/old-$st-$i.log" frame_thread_cpu_ms_per_frame)
    fi
    for f in "$out/game-$st-$i.log" "$out/bare-$st-$i.log"; do
      n=$(field "$f" frames)
      [ "$n" = "$frames" ] || { echo "$f: $n frames measured, not $frames (the figures must be of the held screen alone)" >&2; exit 1; }
    done
    g=$(field "$out/game-$st-$i.log" frame_thread_cpu_ms_per_frame) b=$(field "$out/bare-$st-$i.log" frame_thread_cpu_ms_per_frame)
    gu=$(field "$out/game-$st-$i.log" ui_median_ms) bu=$(field "$out/bare-$st-$i.log" ui_median_ms)
    load=$(cut -d' ' -f1 /proc/loadavg); loads="$loads $load"
    echo "$g $b $o $gu $bu" >>"$out/$st.txt"
    echo "  run $i: frame thread per frame: game $g ms, bare $b ms$([ "$o" != - ] && echo ", other build $o ms"); UI pass median game $gu ms, bare $bu ms (load $load)"
  done
  gm=$(awk '{ print $1 }' "$out/$st.txt" | median) bm=$(awk '{ print $2 }' "$out/$st.txt" | median)
  gr=$(awk '{ print $1 }' "$out/$st.txt" | range) br=$(awk '{ print $2 }' "$out/$st.txt" | range)
  gu=$(awk '{ print $4 }' "$out/$st.txt" | median) bu=$(awk '{ print $5 }' "$out/$st.txt" | median)
  lr=$(echo $loads | tr ' ' '\n' | range)
  ratio=$(awk -v g="$gm" -v b="$bm" 'BEGIN { printf "%.2f", g / b }')
  extra=""
  if [ -n "$old" ] && [ "$st" != consent ]; then
    extra=" - | - |"
  elif [ -n "$old" ]; then
    om=$(awk '{ print $3 }' "$out/$st.txt" | median) orr=$(awk '{ print $3 }' "$out/$st.txt" | range)
    extra=" $om ($orr) | $(awk -v g="$om" -v b="$bm" 'BEGIN { printf "%.2f", g / b }') |"
  fi
  echo "| $st | $psnr | $gm ($gr) | $bm ($br) | $ratio |$extra $gu / $bu | $lr |" >>"$summary"
done
echo
cat "$summary"
echo "logs in $out"
