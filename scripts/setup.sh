#!/usr/bin/env bash
# Installs the system packages the tests need (xvfb, fonts, PostgreSQL) and starts PostgreSQL.
set -uo pipefail
need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1 || need+=(postgresql)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" libgl1 libglx-mesa0 >/dev/null
  else
    echo "setup: missing ${need[*]}; install them to run the window and PostgreSQL tests" >&2
  fi
fi
if [ -z "${QUORVANE_TEST_PG:-}" ] && [ "$(id -u)" = 0 ] && command -v pg_lsclusters >/dev/null; then
  cluster=$(pg_lsclusters -h 2>/dev/null | head -n1)
  if [ -n "$cluster" ]; then
    set -- $cluster
    [ "$4" = online ] || pg_ctlcluster "$1" "$2" start
    su postgres -c "psql -tAc \"SELECT 1 FROM pg_roles WHERE rolname='quorvane'\"" | grep -q 1 ||
      su postgres -c "psql -qc \"CREATE ROLE quorvane LOGIN SUPERUSER PASSWORD 'quorvane'\""
  fi
fi
exit 0
