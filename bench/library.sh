#!/usr/bin/env bash
# The library screen over 1000 installed sessions with 256x256 PNG icons in a 1280x720 window
# (under Xvfb when there is no display): screen shown to the whole list against a bare
# single-threaded read-and-decode loop over the same files, frame times during the scan and the
# build, scrolling, and the resident memory the list adds. An argument sets the session count.
set -euo pipefail
cd "$(dirname "$0")/.."
run=(dotnet run -c Release --project bench/Sombrix.Benchmarks -- library-scan "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}")
fi
"${run[@]}"
