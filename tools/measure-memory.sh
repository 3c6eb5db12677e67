#!/usr/bin/env bash
# Resident memory of the game in a 540 x 960 window under Xvfb, side by side with the bare raylib
# program drawing the same meshes (bench/Broadside.BareDraw) and, with --against, another build of the
# game, in alternating runs:
#   1. the peak (the kernel's high-water mark, as --stats prints it) of an autoplayed session of N
#      frames, and the resident memory at its end;
#   2. what the memory is made of, from /proc/PID/smaps sampled while each program runs (after start-up
#      and the trimmer's first pass): the C heap, other anonymous memory (the managed heap, the
#      driver's textures and big buffers, thread stacks), the runtime's generated code, the managed
#      assemblies, the graphics driver, every other mapped library ("generated code" is everything
#      the runtime keeps in its double-mapped memory: the type system's loader heaps as well as code);
#   3. the files (assemblies, native libraries) the game has resident beyond the bare draw, by name.
#
# usage: tools/measure-memory.sh [--against DIR] [--runs N] [--frames N] [--sample-at S] [--out DIR]
#   DIR is the root of another checkout built in Release (dotnet build Broadside.sln -c Release).
set -euo pipefail
cd "$(dirname "$0")/.."

against="" runs=3 frames=1800 at=20 out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --against) against=$2; shift 2 ;;
    --runs) runs=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --sample-at) at=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 1 ;;
  esac
done
[ -n "$out" ] || out=$(mktemp -d /tmp/broadside-memory.XXXXXX)
mkdir -p "$out"
command -v Xvfb >/dev/null || { echo "needs Xvfb (apt-get install xvfb)" >&2; exit 1; }
. tools/measuring.sh

build_for_measuring --bare
new=$game_binary
bare=$bare_binary
old=""
[ -z "$against" ] || old=$(other_build "$against") || exit 1

export HOME="$out/home" XDG_DATA_HOME="$out/home/.local/share"
mkdir -p "$HOME"
"$new" --export-draws "$out/draws.bin" --frames 180 >"$out/export.log"

# MiB by kind of mapping, from one smaps file.
kinds() {
  awk '
    /^[0-9a-f]+-[0-9a-f]+ / { n = $6; k = "libraries"
      if (n == "") k = "anonymous"; else if (n == "[heap]") k = "c_heap"
      else if (n ~ /doublemapper/) k = "generated_code"; else if (n ~ /\.dll$/) k = "assemblies"
      else if (n ~ /libLLVM|_dri\.so/) k = "driver"
      next }
    /^Rss:/ { s[k] += $2; t += $2 }
    END { printf "c_heap=%.1f anonymous=%.1f generated_code=%.1f assemblies=%.1f driver=%.1f libraries=%.1f total=%.1f\n",
      s["c_heap"] / 1024, s["anonymous"] / 1024, s["generated_code"] / 1024, s["assemblies"] / 1024, s["driver"] / 1024, s["libraries"] / 1024, t / 1024 }' "$1"
}

# One run under its own X server: the run's log, its peak, a smaps sample at --sample-at seconds.
run() { # name binary args...
  local name=$1 bin=$2; shift 2
  local display=$(( 300 + RANDOM % 600 ))
  Xvfb ":$display" -screen 0 540x960x24 >/dev/null 2>&1 & local xvfb=$!
  sleep 1
  rm -rf "$out/home-$name"; mkdir -p "$out/home-$name"
  HOME="$out/home-$name" XDG_DATA_HOME="$out/home-$name/.local/share" DISPLAY=":$display" "$bin" "$@" >"$out/$name.log" 2>&1 & local pid=$!
  sleep "$at"
  cp "/proc/$pid/smaps" "$out/$name.smaps" 2>/dev/null || : >"$out/$name.smaps"
  wait $pid || true
  kill $xvfb 2>/dev/null; wait $xvfb 2>/dev/null || true
  echo "$(sed -n 's/.*peak_rss_mb=\([0-9]*\) rss_end_mb=\([0-9]*\).*/\1 \2/p' "$out/$name.log" | tail -1) $(kinds "$out/$name.smaps")" >"$out/$name.txt"
}

column() { for i in $(seq 1 "$runs"); do awk -v c="$2" '{ print $c }' "$out/$1-$i.txt"; done; }
kind() { for i in $(seq 1 "$runs"); do sed -n 's/.*'"$2"'=\([0-9.]*\).*/\1/p' "$out/$1-$i.txt"; done | median; }

names="new bare"; [ -n "$old" ] && names="old new bare"
for i in $(seq 1 "$runs"); do
  [ -n "$old" ] && run "old-$i" "$old" --autoplay --frames "$frames" --warmup 300 --stats
  run "new-$i" "$new" --autoplay --frames "$frames" --warmup 300 --stats
  run "bare-$i" "$bare" "$out/draws.bin" --frames "$frames" --warmup 300
  line="  run $i:"
  for n in $names; do line="$line $n peak $(awk '{ print $1 }' "$out/$n-$i.txt") MB;"; done
  echo "$line (load $(cut -d' ' -f1-3 /proc/loadavg))"
done
echo
for n in $names; do
  echo "$n: peak $(column "$n" 1 | median) MB ($(column "$n" 1 | range)), at the end $(column "$n" 2 | median) MB"
done
echo "difference of the peaks, game - bare draw: $(awk -v a="$(column new 1 | median)" -v b="$(column bare 1 | median)" 'BEGIN { print a - b }') MB (aim: within 30 MB, at most 165 MB)"
echo
echo "sampled at ${at} s, MiB (median of $runs): kind | ${names// / | } | game - bare"
for k in c_heap anonymous generated_code assemblies driver libraries total; do
  line="$k"
  for n in $names; do line="$line | $(kind "$n" "$k")"; done
  echo "$line | $(awk -v a="$(kind new "$k")" -v b="$(kind bare "$k")" 'BEGIN { printf "%+.1f", a - b }')"
done
# What the game maps that the bare draw does not (or maps more of), file by file, from the last run's
# samples: the assemblies and libraries a change loaded or stopped loading show here by name.
files() { awk '/^[0-9a-f]+-[0-9a-f]+ / { n = $6; next } /^Rss:/ && n ~ /\.(dll|so)/ { sub(".*/", "", n); s[n] += $2 }
  END { for (k in s) print k, s[k] }' "$1" | sort; }
echo
echo "files mapped in the game beyond the bare draw, sampled at ${at} s (KiB resident, game | bare, 100 KiB or more):"
join -a1 -e0 -o 0,1.2,2.2 <(files "$out/new-$runs.smaps") <(files "$out/bare-$runs.smaps") |
  awk '$2 - $3 >= 100 { printf "  %6d %6d  %s\n", $2, $3, $1 }' | sort -rn
echo "logs and smaps in $out"
