#!/usr/bin/env bash
# Checks what ships: publishes the app framework-dependent and self-contained (linux-x64), runs each
# published folder headless through an update from the demo site to the loaded game, and packs the maker's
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

dotnet publish src/App -c Release -o "$work/fd" -v quiet -nologo
dotnet publish src/App -c Release -r linux-x64 --self-contained -o "$work/sc" -v quiet -nologo
for app in fd sc; do
  [ -f "$work/$app/app-package.zip" ] || fail "the $app folder has no app-package.zip"
  [ -f "$work/$app/demo-site/clientConfig.json" ] || fail "the $app folder has no demo site"
done
# Players need no ASP.NET Core: it is neither a framework of the app nor carried by the self-contained build.
! grep -q Microsoft.AspNetCore "$work/fd/GameClient.runtimeconfig.json" || fail "the app asks for ASP.NET Core"
! ls "$work/sc" | grep -q '^Microsoft\.AspNetCore' || fail "the self-contained build carries ASP.NET Core"

run_update framework-dependent "$work/fd/GameClient"

dotnet build src/PatchTool -c Release -v quiet -nologo -clp:NoSummary
dotnet src/PatchTool/bin/Release/net10.0/PatchTool.dll serve --root "$work/sc/demo-site" >"$work/serve.log" 2>&1 &
serve_pid=$!
for _ in $(seq 300); do grep -q "^serving" "$work/serve.log" && break; kill -0 "$serve_pid" 2>/dev/null || break; sleep 0.1; done
grep -q "^serving" "$work/serve.log" || { cat "$work/serve.log" >&2; fail "the tool did not serve the demo site"; }
run_update self-contained "$work/sc/GameClient" --no-demo-server
kill "$serve_pid"
serve_pid=""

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
