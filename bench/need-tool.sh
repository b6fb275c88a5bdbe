#!/usr/bin/env bash
# Sourced by the bench scripts: `need_tool NAME [PACKAGE]` installs a Debian package (as root)
# when the command NAME is missing, or stops with a clear message.
need_tool() {
    local tool=$1 package=${2:-$1}
    command -v "$tool" >/dev/null 2>&1 && return 0
    if [ "$(id -u)" -eq 0 ]; then
        apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$package"
    else
        echo "bench: $tool is missing; install it (apt-get install $package) to compare against it" >&2
        exit 1
    fi
}
