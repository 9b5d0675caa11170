#!/usr/bin/env bash
# Mono's runtime and compiler: the save-format tests check that Mono's binary serialiser reads our save files.
set -euo pipefail
if command -v mono >/dev/null && command -v mcs >/dev/null; then exit 0; fi
SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get install -y -q --no-install-recommends mono-runtime mono-mcs >/dev/null
