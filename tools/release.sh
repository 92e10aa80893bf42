#!/usr/bin/env bash
# Builds what players download and what writers and operators install, into artifacts/release/ (or the
# folder given as the first argument):
#   brumaria-linux-x64/          the game compiled natively (Native AOT): launcher `brumaria`, content beside it
#   brumaria-linux-x64.tar.gz    the same folder packed
#   brumaria-win-x64/            the game self-contained for Windows (not native; built here, not runnable here)
#   packages/                    orvane-author and orvane-server as .NET tool packages (dotnet tool install)
#   tools-linux-x64/             orvane-author and orvane-server compiled natively
# Options: --only-game (the linux-x64 game folder alone, for the test that runs it), --no-windows.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out=""; only_game=0; windows=1
for a in "$@"; do
  case "$a" in
    --only-game) only_game=1 ;;
    --no-windows) windows=0 ;;
    -*) echo "release.sh: unknown option $a" >&2; exit 2 ;;
    *) out=$a ;;
  esac
done
out=${out:-$root/artifacts/release}
mkdir -p "$out"
out=$(cd "$out" && pwd)
launcher=brumaria
step() { echo "release.sh: $*"; }

# Native AOT needs a C toolchain to link; Debian's clang (or gcc) and zlib's headers.
if ! command -v clang >/dev/null 2>&1 && ! command -v gcc >/dev/null 2>&1; then
  echo "release.sh: Native AOT needs clang or gcc to link (apt-get install clang zlib1g-dev)" >&2; exit 1
fi

# The content travels beside the executable; the game looks there first (Resources.FindContentRoot).
put_content() {
  rm -rf "$1/content"
  cp -r "$root/content" "$1/content"
}

# One publish of the game. $1 runtime, $2 folder, rest: extra properties.
publish_game() {
  local rid=$1 dir=$2; shift 2
  rm -rf "$dir"
  dotnet publish "$root/src/Orvane.Desktop" -c Release -r "$rid" --self-contained -o "$dir" -nologo -v q "$@"
  # Symbols and the embedded server's leftovers are not for players.
  rm -f "$dir"/*.pdb "$dir"/*.dbg "$dir"/*.staticwebassets.endpoints.json
  local exe=Orvane.Desktop ext=""
  [ "${rid%%-*}" = win ] && ext=.exe
  mv "$dir/$exe$ext" "$dir/$launcher$ext"
  put_content "$dir"
}

step "game, linux-x64, native"
game="$out/$launcher-linux-x64"
publish_game linux-x64 "$game" -p:PublishAot=true
# A native build has no runtime settings file to read; drop the server's, which only a JIT start reads.
rm -f "$game"/*.runtimeconfig.json
[ $only_game = 1 ] && { step "done: $game"; exit 0; }

step "game, linux-x64, packed"
tar -czf "$out/$launcher-linux-x64.tar.gz" -C "$out" "$(basename "$game")"

if [ $windows = 1 ]; then
  step "game, win-x64, self-contained (runs on Windows only)"
  publish_game win-x64 "$out/$launcher-win-x64" -p:PublishReadyToRun=false
fi

step "writers' and operators' commands as .NET tools"
rm -rf "$out/packages"
dotnet pack "$root/src/Orvane.Authoring" -c Release -o "$out/packages" -nologo -v q -p:Version="${ORVANE_TOOL_VERSION:-1.0.0}"
# The server is packed with its tool settings given here, so its project file stays the server's own.
dotnet pack "$root/src/Orvane.Server" -c Release -o "$out/packages" -nologo -v q -p:Version="${ORVANE_TOOL_VERSION:-1.0.0}" \
  -p:PackAsTool=true -p:ToolCommandName=orvane-server -p:PackageId=orvane-server -p:IsPackable=true

step "writers' and operators' commands, linux-x64, native"
tools="$out/tools-linux-x64"
rm -rf "$tools"; mkdir -p "$tools"
for p in Orvane.Authoring Orvane.Server; do
  dotnet publish "$root/src/$p" -c Release -r linux-x64 -p:PublishAot=true -o "$tools/.$p" -nologo -v q
  cp "$tools/.$p"/orvane-* "$tools/.$p"/*.so "$tools/" 2>/dev/null || true
  rm -rf "$tools/.$p"
done
rm -f "$tools"/*.dbg "$tools"/*.pdb "$tools"/*.json

step "sizes"
win=(); [ $windows = 1 ] && win=("$out/$launcher-win-x64")
du -sh "$game" "$out/$launcher-linux-x64.tar.gz" "${win[@]}" "$out/packages" "$tools" | sed 's/^/  /'
step "done: $out"
