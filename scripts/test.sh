#!/usr/bin/env bash
# Runs every test. The window tests run on a virtual X server of their own, started for the run, so that the
# desktop's size, its panels and its mouse play no part; without Xvfb they use the desktop's display, where a
# window size that its screen cannot hold is skipped, saying why.
set -euo pipefail
cd "$(dirname "$0")/.."
if command -v Xvfb >/dev/null; then
  # Xvfb picks a free display itself and writes its number only once it accepts clients, so neither
  # another run's server nor a slow start leaves the window tests without a display. Its screen holds
  # the largest window the tests open, which the run then promises.
  display_file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 2560x1440x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 300); do [ -s "$display_file" ] && break; sleep 0.1; done
  if [ ! -s "$display_file" ]; then
    echo "Xvfb did not start within 30 s." >&2
    kill "$xvfb_pid" 2>/dev/null || true
    exit 1
  fi
  export DISPLAY=":$(head -n 1 "$display_file")"
  export GAMECLIENT_TESTS_REQUIRE="${GAMECLIENT_TESTS_REQUIRE:-} screen"
elif [ -z "${DISPLAY:-}" ]; then
  echo "No display and no Xvfb: install xvfb (apt-get install xvfb) or run under a desktop." >&2
  exit 1
fi
# There is a display now, so a window test that finds none must fail rather than be skipped.
export GAMECLIENT_TESTS_REQUIRE="${GAMECLIENT_TESTS_REQUIRE:-} display"
log=$(mktemp)
trap 'rm -f "$log" "${display_file:-}"; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT
set +e
dotnet test GameClient.slnx -c Release --logger "console;verbosity=normal" "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
passed=$({ grep -E '^\s+Passed: [0-9]+' "$log" || true; } | awk '{s+=$2} END {print s+0}')
failed=$({ grep -E '^\s+Failed: [0-9]+' "$log" || true; } | awk '{s+=$2} END {print s+0}')
skipped=$({ grep -E '^\s+Skipped: [0-9]+' "$log" || true; } | awk '{s+=$2} END {print s+0}')
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
