#!/usr/bin/env bash
# Mono's runtime and compiler: the save-format tests check that Mono's binary serialiser reads our save files.
# Safe to run again: nothing is fetched when both are there.
set -euo pipefail
source "$(dirname "$0")/lib.sh"
if command -v mono >/dev/null && command -v mcs >/dev/null; then exit 0; fi
apt_install mono-runtime mono-mcs
command -v mono >/dev/null && command -v mcs >/dev/null
