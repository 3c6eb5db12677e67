#!/usr/bin/env bash
# Coverage-guided fuzzing of one of the game's parsers with SharpFuzz over Debian's afl++ (not in CI).
#
# usage: tools/fuzz/run.sh TARGET [SECONDS] [OUT]
#   TARGET  prefs | settings | progress | sheet | time | geo   (see tools/fuzz/Broadside.Fuzz/Program.cs)
#   SECONDS how long afl-fuzz runs (default 60)
#   OUT     where the build, the corpus and the findings go (default a new folder under /tmp)
# Crashes end up in OUT/findings/default/crashes/; replay one with
#   dotnet OUT/bin/Broadside.Fuzz.dll TARGET < FILE
set -euo pipefail
cd "$(dirname "$0")/../.."

target=${1:?usage: tools/fuzz/run.sh TARGET [SECONDS] [OUT]}
seconds=${2:-60}
out=${3:-$(mktemp -d /tmp/broadside-fuzz-"$target".XXXXXX)}
mkdir -p "$out"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 NUGET_PACKAGES="${NUGET_PACKAGES:-/root/.nuget/packages}"

if ! command -v afl-fuzz >/dev/null; then
  echo "installing afl++..."
  apt-get update -qq >/dev/null && apt-get install -y -qq afl++ >/dev/null
fi
tools=tools/fuzz/.tools
if [ ! -x "$tools/sharpfuzz" ]; then
  echo "installing the SharpFuzz instrumenter..."
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >/dev/null
fi

echo "building the harness..."
dotnet publish tools/fuzz/Broadside.Fuzz/Broadside.Fuzz.csproj -c Release -o "$out/bin" -v q -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
# Only the game's own code is instrumented: coverage of the runtime and Newtonsoft would drown it.
for lib in Broadside.Engine.dll Broadside.Game.dll; do "$tools/sharpfuzz" "$out/bin/$lib" >/dev/null; done

seeds="$out/seeds"
rm -rf "$seeds" && mkdir -p "$seeds"
case "$target" in
  prefs)    printf '{\n  "format": 1,\n  "entries": {\n    "level": { "int": 5 },\n    "ratio": { "float": 0.5 },\n    "odd": { "float": "NaN" },\n    "name": { "string": "x" }\n  }\n}\n' >"$seeds/store.json" ;;
  settings) cp assets/config/settings.json "$seeds/" ;;
  progress) echo '{"lastVersion":"0.1.3","gold":{"floatValue":75.0},"levelGame":6,"countLevelTime":[0,1,1,1,1,1,2],"upgradeAttack":{"level":4,"price":0,"floatValue":0.0,"basePrice":0,"priceIncrease":0,"baseValue":0.0,"valueAddPerLevel":0.0},"upgradeHP":{"level":2}}' >"$seeds/record.json" ;;
  sheet)    printf 'asset,field,value,note\nactiveDesign,allyAttack.basePrice,321,cheaper start\ndesign2,goldLoseRatio,0.5,"a note, with a comma"\ndesignTweenScale,coinMove,1.5,\n' >"$seeds/sheet.csv"
            printf '<!DOCTYPE html><html><head><title>Sign in</title></head><body><form></form></body></html>\n' >"$seeds/login.html" ;;
  time)     printf '1589328000' >"$seeds/time.txt" ;;
  geo)      echo '{"ipAddress":"203.0.113.7","countryCode":"DE","countryName":"Germany","lat":52.5}' >"$seeds/geo.json" ;;
  *) echo "unknown target $target" >&2; exit 1 ;;
esac

echo "fuzzing $target for $seconds s..."
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1
afl-fuzz -i "$seeds" -o "$out/findings" -V "$seconds" -t 5000 -m none -- dotnet "$out/bin/Broadside.Fuzz.dll" "$target" >"$out/afl.log" 2>&1 || true

stats="$out/findings/default/fuzzer_stats"
[ -f "$stats" ] || { echo "afl-fuzz did not run:"; tail -30 "$out/afl.log"; exit 1; }
get() { sed -n "s/^$1 *: *//p" "$stats"; }
crashes=$(ls "$out/findings/default/crashes" 2>/dev/null | grep -vc README || true)
echo "target: $target, seconds: $seconds, execs: $(get execs_done), execs/s: $(get execs_per_sec), paths: $(get corpus_count), crashes: $crashes, hangs: $(get saved_hangs)"
echo "findings in $out/findings/default"
[ "$crashes" -eq 0 ]
