#!/usr/bin/env bash
# Installs (if missing) and starts a local PostgreSQL on 127.0.0.1:5432 with a database and user
# for the cloud service tests, then exports BRIMLOW_TEST_PG with their connection string.
# Meant to be sourced (`source .ci/postgres.sh`); running it directly just prints the string.
# Safe to run again: every step checks what is already there.

_brimlow_pg_main() {
    local db=brimlow_test user=brimlow_test
    if ! ls /usr/lib/postgresql/*/bin/pg_ctl >/dev/null 2>&1; then
        echo "postgres.sh: installing postgresql" >&2
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq >&2 || return 1
        apt-get install -y -qq postgresql >&2 || return 1
    fi
    local version
    version=$(ls /usr/lib/postgresql | sort -V | tail -n 1)
    if [ -z "$(pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main"')" ]; then
        pg_createcluster "$version" main >&2 || return 1
    fi
    local conf="/etc/postgresql/$version/main/postgresql.conf"
    if ! grep -q "^listen_addresses = '127.0.0.1'" "$conf"; then
        echo "listen_addresses = '127.0.0.1'" >> "$conf"
        echo "port = 5432" >> "$conf"
        echo "max_connections = 300" >> "$conf"
        pg_ctlcluster "$version" main stop >/dev/null 2>&1 || true
    fi
    if [ -z "$(pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main" && $4 == "online"')" ]; then
        pg_ctlcluster "$version" main start >&2 || return 1
    fi
    local i
    for i in $(seq 1 30); do
        runuser -u postgres -- psql -p 5432 -d postgres -Atqc 'SELECT 1' >/dev/null 2>&1 && break
        [ "$i" = 30 ] && return 1
        sleep 1
    done
    # A fresh random password each run: nothing secret is written into the repository.
    local password
    password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=' )
    runuser -u postgres -- psql -p 5432 -d postgres -v ON_ERROR_STOP=1 -Atq >/dev/null <<SQL
DO \$\$ BEGIN
  IF NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = '$user') THEN
    CREATE ROLE $user LOGIN;
  END IF;
END \$\$;
ALTER ROLE $user WITH LOGIN PASSWORD '$password';
SQL
    [ "${PIPESTATUS[0]}" = 0 ] || return 1
    if [ "$(runuser -u postgres -- psql -p 5432 -d postgres -Atqc "SELECT 1 FROM pg_database WHERE datname = '$db'")" != "1" ]; then
        runuser -u postgres -- createdb -p 5432 -O "$user" "$db" || return 1
    fi
    BRIMLOW_TEST_PG="Host=127.0.0.1;Port=5432;Database=$db;Username=$user;Password=$password;Maximum Pool Size=100"
}

if _brimlow_pg_main; then
    export BRIMLOW_TEST_PG
    echo "BRIMLOW_TEST_PG=${BRIMLOW_TEST_PG/Password=*;/Password=***;}"
else
    echo "postgres.sh: could not start PostgreSQL; the PostgreSQL tests will be skipped" >&2
    unset BRIMLOW_TEST_PG
fi
unset -f _brimlow_pg_main
