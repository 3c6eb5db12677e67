#!/usr/bin/env bash
# The game's sound through a real sound server: starts PulseAudio with a null sink (in a private
# runtime folder, so it never meets a desktop's own server), runs the real game under Xvfb with the
# autoplayer through the consent panel, the start screen and a few shots while `parec` records the
# sink's monitor, then checks the recording against the game's log of the sounds it started: sound
# well above the silence floor at every cannon fire and every ball's arrival.
#
# usage: tools/audio-check.sh [--frames N] [--out DIR]
#   Exits 0 when every moment is heard, 1 when one is not; where PulseAudio is missing or cannot
#   start it says so and exits 0 (skipped). The music is turned down for the run (a player setting),
#   so that the moments stand out of the sea's bed.
set -uo pipefail
cd "$(dirname "$0")/.."

frames=1500 out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --frames) frames=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
[ -n "$out" ] || out=$(mktemp -d /tmp/broadside-audio.XXXXXX)
mkdir -p "$out"

for tool in pulseaudio pactl parec xvfb-run; do
  if ! command -v "$tool" >/dev/null 2>&1; then echo "audio check skipped: $tool is not installed"; exit 0; fi
done

game=src/Broadside/bin/Release/net10.0/Broadside
bench=bench/Broadside.Bench/bin/Release/net10.0/Broadside.Bench
for built in "$game" "$bench"; do
  [ -x "$built" ] || { echo "audio check: $built is not built (dotnet build Broadside.sln -c Release)"; exit 1; }
done

runtime="$out/runtime"
mkdir -p "$runtime" && chmod 700 "$runtime"
export XDG_RUNTIME_DIR="$runtime" PULSE_RUNTIME_PATH="$runtime/pulse"
export PULSE_SERVER="unix:$runtime/native"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no --disable-shm=yes \
  --load="module-native-protocol-unix socket=$runtime/native auth-anonymous=1" \
  --load="module-null-sink sink_name=check rate=44100 channels=1" \
  --log-target=file:"$out/pulseaudio.log" >"$out/pulseaudio.out" 2>&1 &
pulse=$!
parec_pid=""
cleanup() {
  [ -n "$parec_pid" ] && kill "$parec_pid" 2>/dev/null
  kill "$pulse" 2>/dev/null
  wait 2>/dev/null
}
trap cleanup EXIT

ready=0
for _ in $(seq 1 50); do
  if pactl info >/dev/null 2>&1; then ready=1; break; fi
  kill -0 "$pulse" 2>/dev/null || break
  sleep 0.1
done
if [ "$ready" -ne 1 ]; then
  echo "audio check skipped: PulseAudio could not start here ($(tail -n 1 "$out/pulseaudio.log" 2>/dev/null || true))"
  exit 0
fi
pactl set-default-sink check

# The run's own player data: music down, everything else as a player has it.
export HOME="$out/home" XDG_DATA_HOME="$out/home/.local/share"
mkdir -p "$XDG_DATA_HOME/broadside"
echo '{"format":1,"entries":{"settings.musicVolume":{"float":0}}}' >"$XDG_DATA_HOME/broadside/prefs.json"

parec -d check.monitor --latency-msec=10 --rate=44100 --channels=1 --format=s16le --file-format=wav "$out/recording.wav" &
parec_pid=$!
# The recording's first sample, on the wall clock: once parec writes, its length says how long ago it began.
started=""
for _ in $(seq 1 100); do
  bytes=$(stat -c %s "$out/recording.wav" 2>/dev/null || echo 0)
  if [ "$bytes" -gt 8864 ]; then started=$(( $(date +%s%3N) - (bytes - 44) / 88 )); break; fi
  sleep 0.05
done
[ -n "$started" ] || { echo "audio check: parec records nothing from the null sink's monitor"; exit 1; }
xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --autoplay --frames "$frames" --stats --sound-log "$out/sounds.log" >"$out/game.log" 2>&1
game_status=$?
sleep 0.5
kill "$parec_pid" 2>/dev/null; wait "$parec_pid" 2>/dev/null; parec_pid=""
if [ "$game_status" -ne 0 ]; then echo "audio check: the game exited with $game_status"; tail -n 20 "$out/game.log"; exit 1; fi
grep -q "No audio device" "$out/game.log" && { echo "audio check: the game found no audio device on the PulseAudio server"; exit 1; }

"$bench" sound-check --recording "$out/recording.wav" --events "$out/sounds.log" --started-ms "$started"
