#!/usr/bin/env bash
# Checks what ships: publishes the app framework-dependent and self-contained (linux-x64), runs each
# published folder headless through an update from the demo site to the loaded game, publishes it for
# players as the README says (without the demo, with the maker's key) for win-x64 and osx-arm64 both ways,
# checks that every folder holds the app, its package and the window library for its runtime and nothing
# of the maker's tool or of ASP.NET Core, that a publish without a key is refused, and packs the maker's
# tool and installs it as a .NET tool. The framework-dependent app serves the demo site itself; the
# self-contained one carries no ASP.NET Core, so the tool serves the site to it, as a maker's server would.
# Needs port 8470 free. Run by .ci/run after the tests; works on any Linux x64 machine with the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work=$(mktemp -d)
serve_pid=""
trap '[ -n "$serve_pid" ] && kill "$serve_pid" 2>/dev/null; rm -rf "$work"' EXIT

fail() {
  echo "check-ship: $*" >&2
  exit 1
}

# Runs a published app headless with the rest of the arguments until the updated game has loaded.
run_update() {
  local name=$1
  shift
  local out="$work/$name.log"
  if ! "$@" --data "$work/$name-data" --headless --auto-confirm --exit-when-loaded --max-seconds 60 >"$out" 2>&1; then
    cat "$out" >&2
    fail "the $name app did not update and load the game"
  fi
  grep -q "brick game ready: 3 levels from data pack 2" "$out" || { cat "$out" >&2; fail "the $name app did not run data pack 2"; }
  echo "check-ship: the $name app updated to data pack 2 and loaded the game"
}

# The bytes of a file from an offset, as hex.
bytes() { od -A n -t x1 -j "$2" -N "$3" "$1" | tr -d ' \n'; }

# Whether a program or library is built for a runtime: its file format and processor.
built_for() {
  local file=$1 runtime=$2
  case $runtime in
    linux-x64) [ "$(bytes "$file" 0 4)" = 7f454c46 ] && [ "$(bytes "$file" 18 2)" = 3e00 ] ;;
    osx-arm64) [ "$(bytes "$file" 0 8)" = cffaedfe0c000001 ] ;;
    win-x64)
      # The PE header's offset is the little-endian number at 0x3c; its machine field names x64 as 0x8664.
      local pe
      pe=$((16#$(bytes "$file" 60 4 | sed -E 's/(..)(..)(..)(..)/\4\3\2\1/')))
      [ "$(bytes "$file" 0 2)" = 4d5a ] && [ "$(bytes "$file" "$pe" 6)" = 504500006486 ] ;;
    *) return 1 ;;
  esac
}

# Checks a published folder for a runtime, self-contained or framework-dependent, whose package carries a key.
check_folder() {
  local folder=$1 runtime=$2 kind=$3 key=$4 app=GameClient window=libraylib.so runtime_library=libcoreclr.so
  case $runtime in
    win-x64) app=GameClient.exe window=raylib.dll runtime_library=coreclr.dll ;;
    osx-arm64) window=libraylib.dylib runtime_library=libcoreclr.dylib ;;
  esac
  local name="the $runtime $kind folder"
  for file in "$app" GameClient.dll app-package.zip "$window"; do
    [ -f "$folder/$file" ] || fail "$name has no $file"
  done
  built_for "$folder/$app" "$runtime" || fail "$name: $app is not built for $runtime"
  built_for "$folder/$window" "$runtime" || fail "$name: the window library $window is not the one for $runtime"
  if [ "$kind" = self-contained ]; then
    [ -f "$folder/$runtime_library" ] || fail "$name carries no .NET runtime ($runtime_library)"
  else
    [ ! -e "$folder/$runtime_library" ] || fail "$name carries a .NET runtime ($runtime_library)"
  fi
  # Players need nothing of the maker's tool, and no ASP.NET Core: only the demo server uses it, loaded when it starts.
  local foreign
  foreign=$(ls "$folder" | grep -E '^(PatchTool|Microsoft\.AspNetCore|Microsoft\.Extensions\.)' || true)
  [ -z "$foreign" ] || fail "$name carries $(echo $foreign)"
  ! grep -qE 'Microsoft\.AspNetCore|"PatchTool' "$folder/GameClient.runtimeconfig.json" "$folder/GameClient.deps.json" \
    || fail "$name asks for ASP.NET Core or the maker's tool"
  unzip -l "$folder/app-package.zip" assets/Windows/BrickGame.dll.bytes >/dev/null || fail "$name: the package holds no game module"
  unzip -p "$folder/app-package.zip" assets/clientConfig.json | grep -qF "\"code_public_key\": \"$key\"" \
    || fail "$name: the package does not carry the public key"
}

dotnet build src/PatchTool -c Release -v quiet -nologo -clp:NoSummary
tool=src/PatchTool/bin/Release/net10.0/PatchTool.dll

dotnet publish src/App -c Release -o "$work/fd" -v quiet -nologo
dotnet publish src/App -c Release -r linux-x64 --self-contained -o "$work/sc" -v quiet -nologo
demo_key=$(cat artifacts/demo-keys/module-signing.pub)
check_folder "$work/fd" linux-x64 framework-dependent "$demo_key"
check_folder "$work/sc" linux-x64 self-contained "$demo_key"
for app in fd sc; do
  [ -f "$work/$app/demo-site/clientConfig.json" ] || fail "the $app folder has no demo site"
done

run_update framework-dependent "$work/fd/GameClient"

dotnet "$tool" serve --root "$work/sc/demo-site" >"$work/serve.log" 2>&1 &
serve_pid=$!
for _ in $(seq 300); do grep -q "^serving" "$work/serve.log" && break; kill -0 "$serve_pid" 2>/dev/null || break; sleep 0.1; done
grep -q "^serving" "$work/serve.log" || { cat "$work/serve.log" >&2; fail "the tool did not serve the demo site"; }
run_update self-contained "$work/sc/GameClient" --no-demo-server
kill "$serve_pid"
serve_pid=""

# A publish for players stamps the maker's key into the package; one without a key is refused, saying how to give it.
if dotnet publish src/App -c Release -o "$work/keyless" -p:BuildDemoSite=false -v quiet -nologo >"$work/keyless.log" 2>&1; then
  fail "a publish without the demo and without a key went through"
fi
grep -q "PackagePublicKey=" "$work/keyless.log" || { cat "$work/keyless.log" >&2; fail "the publish without a key did not say how to give one"; }
dotnet "$tool" keygen --out "$work/keys" >/dev/null
key=$(cat "$work/keys/module-signing.pub")
for runtime in win-x64 osx-arm64; do
  for kind in self-contained framework-dependent; do
    flag=--self-contained
    [ "$kind" = framework-dependent ] && flag=--no-self-contained
    dotnet publish src/App -c Release -r "$runtime" "$flag" -o "$work/$runtime-$kind" -v quiet -nologo \
      -p:BuildDemoSite=false -p:PackagePublicKey="$work/keys/module-signing.pub"
    check_folder "$work/$runtime-$kind" "$runtime" "$kind" "$key"
  done
done
echo "check-ship: the win-x64 and osx-arm64 folders, self-contained and framework-dependent, hold what players need and the maker's key"

# The tool installs from its package alone: a NuGet configuration with only the local folder as a source.
dotnet pack src/PatchTool -c Release -o "$work/nupkg" -v quiet -nologo
cat >"$work/nuget.config" <<EOF
<?xml version="1.0" encoding="utf-8"?>
<configuration>
  <packageSources>
    <clear />
    <add key="local" value="$work/nupkg" />
  </packageSources>
</configuration>
EOF
dotnet tool install GameClient.PatchTool --tool-path "$work/tools" --configfile "$work/nuget.config" >/dev/null
"$work/tools/patchtool" --help | grep -q "build" || fail "the installed tool does not run"
echo "check-ship: the tool installs with dotnet tool install and runs as patchtool"
