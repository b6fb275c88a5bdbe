#!/usr/bin/env bash
# The player's hub: idle frame times with and without its backdrop, the pointer still and moving,
# and hub <-> session transitions, in a 1280x720 window (under Xvfb when there is no display).
# Arguments go to the measurement, e.g. `bench/hub.sh --parts` or `bench/hub.sh --frames 600`.
set -euo pipefail
cd "$(dirname "$0")/.."
run=(dotnet run -c Release --project bench/Sombrix.Benchmarks -- hub "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}")
fi
"${run[@]}"
