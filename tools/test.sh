#!/usr/bin/env bash
# Runs every test of the solution. Window tests need a display: where xvfb-run exists the
# whole run goes under a virtual display, elsewhere those tests skip themselves.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Quorvale.slnx -c Release -nologo -v quiet
run=(dotnet test Quorvale.slnx -c Release --no-build -nologo --logger "console;verbosity=normal")
if command -v xvfb-run >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"
else
  "${run[@]}"
fi
