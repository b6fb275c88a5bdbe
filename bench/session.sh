#!/usr/bin/env bash
# Session data benchmarks: core files against BinaryFormatter, and archive unpacking against
# Debian's unzip (installed here when missing).
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v unzip >/dev/null 2>&1; then
    if [ "$(id -u)" -eq 0 ]; then
        apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends unzip
    else
        echo "bench: unzip is missing; install it (apt-get install unzip) to compare against it" >&2
        exit 1
    fi
fi
# Arguments replace the default filter, e.g. `bench/session.sh --filter '*CoreFile*'`.
if [ "$#" -eq 0 ]; then
    set -- --filter '*CoreFileBenchmarks*' '*UnzipBenchmarks*'
fi
dotnet run -c Release --project bench/Sombrix.Benchmarks -- "$@"
