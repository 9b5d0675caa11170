#!/usr/bin/env bash
# PostgreSQL for the backend's storage tests: install Debian's server, start its cluster and make the role and
# database the tests reach through MARCHHOLD_TEST_POSTGRES (default below). Safe to run again.
set -euo pipefail
SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
as_postgres() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else sudo -u postgres "$@"; fi; }
export DEBIAN_FRONTEND=noninteractive

if ! command -v pg_lsclusters >/dev/null 2>&1 || [ -z "$(pg_lsclusters -h 2>/dev/null)" ]; then
  $SUDO apt-get install -y -q --no-install-recommends postgresql >/dev/null
fi

# Start every cluster that is down (a fresh install may leave it stopped where no init system runs).
pg_lsclusters -h | while read -r version name port status _; do
  if [ "$status" != "online" ]; then $SUDO pg_ctlcluster "$version" "$name" start; fi
done

for _ in $(seq 1 30); do
  if as_postgres psql -qtAc "select 1" >/dev/null 2>&1; then break; fi
  sleep 1
done

role_exists="$(as_postgres psql -qtAc "select 1 from pg_roles where rolname='marchhold'")"
if [ "$role_exists" != "1" ]; then
  as_postgres psql -qc "create role marchhold login password 'marchhold' createdb"
fi
db_exists="$(as_postgres psql -qtAc "select 1 from pg_database where datname='marchhold_test'")"
if [ "$db_exists" != "1" ]; then
  as_postgres psql -qc "create database marchhold_test owner marchhold"
fi
echo "PostgreSQL ready: Host=127.0.0.1;Username=marchhold;Password=marchhold;Database=marchhold_test"
