#!/usr/bin/env bash
# Runs every test project. Installs what a fresh machine lacks when it can (root and apt).
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
dotnet build Quorvane.slnx -c Release -nologo -v q
status=0
for p in tests/*/*.csproj; do
  dotnet test "$p" -c Release --no-build -nologo --logger "console;verbosity=normal" || status=1
done
exit $status
