#!/usr/bin/env bash
# Session data benchmarks: core files against BinaryFormatter, and archive unpacking against
# Debian's unzip (installed here when missing).
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/need-tool.sh
need_tool unzip
# Arguments replace the default filter, e.g. `bench/session.sh --filter '*CoreFile*'`.
if [ "$#" -eq 0 ]; then
    set -- --filter '*CoreFileBenchmarks*' '*InstallBenchmarks*'
fi
dotnet run -c Release --project bench/Sombrix.Benchmarks -- "$@"
