#!/usr/bin/env bash
# Starts a PostgreSQL cluster of its own for the cloud service tests and exports BRIMLOW_TEST_PG with its
# connection string; `brimlow_pg_stop` stops it and deletes it. Installs the postgresql package if it is missing.
# Meant to be sourced (`source .ci/postgres.sh`); running it directly starts a cluster, prints the string and stops it.
#
# The cluster lives in a temporary folder (initdb there), is run by an unprivileged user (the calling user; as
# root, the `postgres` system user, or a `brimlow-pg` system user made for it), listens on a Unix socket in that
# folder only (no TCP port, so two runs on one machine never meet) and takes a fresh random password each run.
# The machine's own PostgreSQL cluster, its configuration and its passwords are not touched.

_brimlow_pg_main() {
    local db=brimlow_test user=brimlow_test
    if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
        echo "postgres.sh: installing postgresql" >&2
        [ "$(id -u)" = 0 ] || { echo "postgres.sh: postgresql is not installed (apt-get install postgresql)" >&2; return 1; }
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq >&2 || return 1
        apt-get install -y -qq postgresql >&2 || return 1
    fi
    local version bin
    version=$(ls /usr/lib/postgresql | sort -V | tail -n 1)
    bin="/usr/lib/postgresql/$version/bin"

    # who runs the server: never root
    local owner as=()
    if [ "$(id -u)" = 0 ]; then
        owner=postgres
        if ! id -u "$owner" >/dev/null 2>&1; then
            owner=brimlow-pg
            id -u "$owner" >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin "$owner" || return 1
        fi
        as=(runuser -u "$owner" --)
    fi

    BRIMLOW_PG_DIR="$(mktemp -d /tmp/brimlow-pg.XXXXXX)" || return 1
    local dir="$BRIMLOW_PG_DIR"
    local password
    password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
    printf '%s\n' "$password" > "$dir/pw"
    [ "$(id -u)" = 0 ] && chown -R "$owner" "$dir"
    chmod 700 "$dir"
    "${as[@]}" "$bin/initdb" -D "$dir/data" -U "$user" --pwfile="$dir/pw" --auth=scram-sha-256 -E UTF8 --no-locale \
        >"$dir/initdb.log" 2>&1 || { cat "$dir/initdb.log" >&2; return 1; }
    rm -f "$dir/pw"
    "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
        -o "-c listen_addresses='' -c unix_socket_directories='$dir' -c port=5432 -c max_connections=300" start \
        >/dev/null 2>&1 || { cat "$dir/server.log" >&2; return 1; }
    PGPASSWORD="$password" "$bin/createdb" -h "$dir" -p 5432 -U "$user" "$db" || return 1
    BRIMLOW_PG_AS=("${as[@]}")
    BRIMLOW_PG_BIN="$bin"
    BRIMLOW_TEST_PG="Host=$dir;Port=5432;Database=$db;Username=$user;Password=$password;Maximum Pool Size=100"
}

# Stops the cluster this script started and deletes its folder.
brimlow_pg_stop() {
    [ -n "${BRIMLOW_PG_DIR:-}" ] || return 0
    if [ -f "$BRIMLOW_PG_DIR/data/postmaster.pid" ]; then
        "${BRIMLOW_PG_AS[@]}" "$BRIMLOW_PG_BIN/pg_ctl" -D "$BRIMLOW_PG_DIR/data" -m fast -w stop >/dev/null 2>&1
    fi
    rm -rf "$BRIMLOW_PG_DIR"
    unset BRIMLOW_PG_DIR BRIMLOW_TEST_PG
}

if _brimlow_pg_main; then
    export BRIMLOW_TEST_PG
    echo "BRIMLOW_TEST_PG=${BRIMLOW_TEST_PG/Password=*;/Password=***;}"
else
    echo "postgres.sh: could not start PostgreSQL" >&2
    brimlow_pg_stop
    unset BRIMLOW_TEST_PG
fi
unset -f _brimlow_pg_main
# run rather than sourced: nothing would stop the cluster later
if [ "${BASH_SOURCE[0]}" = "$0" ]; then brimlow_pg_stop; fi
