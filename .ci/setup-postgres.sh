#!/usr/bin/env bash
# PostgreSQL for the backend's storage tests: install Debian's server, start its cluster and make the role and
# database the tests reach through MARCHHOLD_TEST_POSTGRES (handed to the tests with the cluster's port).
# Safe to run again, with the server already up or left down by an earlier machine.
set -euo pipefail
source "$(dirname "$0")/lib.sh"
as_postgres() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else sudo -u postgres "$@"; fi; }

apt_install postgresql

# A cluster to serve from: the packaged one, or a new one where it was dropped.
if [ -z "$(pg_lsclusters -h 2>/dev/null)" ]; then
  version="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
  $SUDO pg_createcluster "$version" main >/dev/null
fi

# Start every cluster that is down (a fresh install leaves it stopped where no init system runs; a machine handed
# back keeps its data but not its processes).
pg_lsclusters -h | while read -r version name _port status _; do
  case "$status" in
    online*) ;;
    *) $SUDO pg_ctlcluster "$version" "$name" start ;;
  esac
done

# the cluster on the usual port where there is one, so a stray extra cluster never takes the tests
read -r version _name port _ < <(pg_lsclusters -h | awk '$4 ~ /^online/ { print ($3 == 5432 ? 0 : 1), $0 }' | sort -n | cut -d' ' -f2- | head -n 1)
if [ -z "${port:-}" ]; then
  echo "no PostgreSQL cluster came up:" >&2
  pg_lsclusters >&2
  exit 1
fi

for _ in $(seq 1 30); do
  if as_postgres psql -p "$port" -qtAc "select 1" >/dev/null 2>&1; then break; fi
  sleep 1
done

role_exists="$(as_postgres psql -p "$port" -qtAc "select 1 from pg_roles where rolname='marchhold'")"
if [ "$role_exists" != "1" ]; then
  as_postgres psql -p "$port" -qc "create role marchhold login createdb"
fi
# the password the tests use, even where an older run made the role with another
as_postgres psql -p "$port" -qc "alter role marchhold login createdb password 'marchhold'"
db_exists="$(as_postgres psql -p "$port" -qtAc "select 1 from pg_database where datname='marchhold_test'")"
if [ "$db_exists" != "1" ]; then
  as_postgres psql -p "$port" -qc "create database marchhold_test owner marchhold"
fi

# the way the tests come in: over loopback, with the password
connection="Host=127.0.0.1;Port=$port;Username=marchhold;Password=marchhold;Database=marchhold_test;Timeout=3"
PGPASSWORD=marchhold psql -h 127.0.0.1 -p "$port" -U marchhold -d marchhold_test -qtAc "select 1" >/dev/null
echo "PostgreSQL $version ready on port $port"
if [ -z "${MARCHHOLD_TEST_POSTGRES:-}" ]; then ci_export MARCHHOLD_TEST_POSTGRES "$connection"; fi
