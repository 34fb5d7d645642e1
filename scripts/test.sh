#!/usr/bin/env bash
# The one command that runs every test on a fresh machine: system packages, then the whole solution under a
# virtual display so the window tests run too.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Orvix.slnx "$@"
fi
exec dotnet test Orvix.slnx "$@"
