#!/usr/bin/env bash
# Installs the system packages the tests and the window need (xvfb, fonts, GL/X libraries,
# PostgreSQL) and starts PostgreSQL. Never fails: what cannot be had is reported.
set -uo pipefail
need=()
command -v xvfb-run >/dev/null || need+=(xvfb)
command -v xauth >/dev/null || need+=(xauth)
command -v xdotool >/dev/null || need+=(xdotool) # the window input tests drive the pointer with it
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf ] || need+=(fonts-dejavu-core)
# The server binaries, and pg_basebackup for the read-replica test's standby.
{ ls /usr/lib/postgresql/*/bin/postgres && ls /usr/lib/postgresql/*/bin/pg_basebackup; } >/dev/null 2>&1 || need+=(postgresql)
command -v runuser >/dev/null || need+=(util-linux) # private clusters run as the postgres user when the tests run as root
# Raylib's GLFW loads these at run time; llvmpipe (software GL) lives in libgl1-mesa-dri.
for pkg in libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libx11-xcb1 libxext6 libxrender1 \
           libxcursor1 libxrandr2 libxi6 libxinerama1 libxxf86vm1 libasound2; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "setup: installing ${need[*]}"
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null ||
      echo "setup: apt-get could not install ${need[*]}" >&2
  else
    echo "setup: missing ${need[*]}; install them to run the window and PostgreSQL tests" >&2
  fi
fi
if [ -z "${QUORVANE_TEST_PG:-}" ] && [ "$(id -u)" = 0 ] && command -v pg_lsclusters >/dev/null; then
  cluster=$(pg_lsclusters -h 2>/dev/null | head -n1)
  if [ -n "$cluster" ]; then
    set -- $cluster
    [ "$4" = online ] || pg_ctlcluster "$1" "$2" start
    # Test classes run in parallel, each with its own database and pool: room for them all.
    if [ "$(su postgres -c "psql -tAc 'SHOW max_connections'")" -lt 400 ]; then
      su postgres -c "psql -qc 'ALTER SYSTEM SET max_connections = 400'" && pg_ctlcluster "$1" "$2" restart
    fi
    su postgres -c "psql -tAc \"SELECT 1 FROM pg_roles WHERE rolname='quorvane'\"" | grep -q 1 ||
      su postgres -c "psql -qc \"CREATE ROLE quorvane LOGIN SUPERUSER PASSWORD 'quorvane'\""
  fi
fi
exit 0
