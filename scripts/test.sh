#!/usr/bin/env bash
# Runs every test. The window tests need a display: without one, a virtual X server is started for the run.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  if ! command -v Xvfb >/dev/null; then
    echo "No display and no Xvfb: install xvfb (apt-get install xvfb) or run under a desktop." >&2
    exit 1
  fi
  display=":$((100 + RANDOM % 800))"
  Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill $xvfb_pid 2>/dev/null || true' EXIT
  export DISPLAY="$display"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
fi
dotnet test GameClient.slnx -c Release --logger "console;verbosity=normal" "$@"
