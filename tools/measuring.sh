# Sourced by the measuring scripts (run from the repository root, with $out set): the builds they
# measure and the small figures they print.

export NUGET_PACKAGES="${NUGET_PACKAGES:-/root/.nuget/packages}" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

game_binary=$PWD/src/Broadside/bin/Release/net10.0/Broadside
bare_binary=$PWD/bench/Broadside.BareDraw/bin/Release/net10.0/Broadside.BareDraw

# Builds the game in Release (and, with --bare, the bare draw); the build's output goes to $out/build.log.
build_for_measuring() {
  echo "building (Release)..."
  dotnet build src/Broadside/Broadside.csproj -c Release -v q -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
  if [ "${1:-}" = --bare ]; then
    dotnet build bench/Broadside.BareDraw/Broadside.BareDraw.csproj -c Release -v q -nologo >>"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
  fi
}

# The game's binary in another checkout built in Release; call as `old=$(other_build DIR) || exit 1`.
other_build() {
  local bin
  bin=$(realpath "$1")/src/Broadside/bin/Release/net10.0/Broadside
  [ -x "$bin" ] || { echo "no build at $bin" >&2; return 1; }
  echo "$bin"
}

# key=value from a run's "session ..." line: field FILE KEY
field() { sed -n 's/.*[ ]'"$2"'=\([^ ]*\).*/\1/p' "$1" | tail -1; }
median() { sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
range() { sort -g | awk 'NR == 1 { lo = $1 } { hi = $1 } END { print lo "-" hi }'; }
