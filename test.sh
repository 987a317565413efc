#!/usr/bin/env bash
# Runs every test project. Installs what a fresh machine lacks when it can (root and apt).
# Window tests (trait Category=Window) run under Xvfb; without any X server they are skipped
# with a message and the rest of the desktop tests still run.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
dotnet build Quorvane.slnx -c Release -nologo -v q
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
t() { "$@" -c Release --no-build -nologo --logger "console;verbosity=normal" 2>&1 | tee -a "$log"; return "${PIPESTATUS[0]}"; }
for p in tests/*/*.csproj; do
  if [ "$(basename "$p")" = Quorvane.Desktop.Tests.csproj ]; then
    if [ -n "${DISPLAY:-}" ] && { ! command -v xdpyinfo >/dev/null || xdpyinfo >/dev/null 2>&1; }; then
      t dotnet test "$p" || status=1
    elif command -v xvfb-run >/dev/null; then
      t xvfb-run -a -s "-screen 0 1280x720x24" dotnet test "$p" || status=1
    else
      echo "SKIPPED: desktop window tests need an X server (install xvfb); running the others only"
      t dotnet test "$p" --filter "Category!=Window" || status=1
    fi
  else
    t dotnet test "$p" || status=1
  fi
done
# One closing line over every project, summed from each run's summary ("     Passed: N").
awk '/^ +(Passed|Failed|Skipped): +[0-9]+$/ { n[$1] += $2 }
     END { printf "%d passed, %d failed, %d skipped\n", n["Passed:"], n["Failed:"], n["Skipped:"] }' "$log"
exit $status
