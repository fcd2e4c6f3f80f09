#!/usr/bin/env bash
# Runs PoemHost with its embedded loopback dev servers (unless settings name real servers).
# Arguments are passed to the app, e.g. ./run.sh --data-dir /tmp/fresh --dev-log
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if ! build_log=$(dotnet build src/App -c Release --no-restore -v quiet -nologo 2>&1); then
  echo "$build_log" | grep -E 'error' || echo "$build_log"
  echo "Build failed." >&2
  exit 1
fi
app=(dotnet src/App/bin/Release/net10.0/PoemHost.dll "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "No display found: running under Xvfb."
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}"
fi
exec "${app[@]}"
