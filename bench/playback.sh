#!/usr/bin/env bash
# Playback benchmarks: the brainwave tone generator against ffmpeg's sine source and sox (installed
# here when missing), the generator's accuracy over one hour, and the session scene's frame
# times in a 1280x720 window (under Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/need-tool.sh
need_tool ffmpeg
need_tool sox
# Arguments replace the default filter, e.g. `bench/playback.sh --filter '*ToneGeneration*'`.
if [ "$#" -eq 0 ]; then
    set -- --filter '*ToneGenerationBenchmarks*'
fi
dotnet run -c Release --project bench/Sombrix.Benchmarks -- "$@"
dotnet run -c Release --project bench/Sombrix.Benchmarks -- tone-accuracy
frames=(dotnet run -c Release --project bench/Sombrix.Benchmarks -- session-frames)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    frames=(xvfb-run -a -s "-screen 0 1280x720x24" "${frames[@]}")
fi
"${frames[@]}"
