#!/usr/bin/env bash
# Installs (when missing) and starts Debian's PostgreSQL 15 on 127.0.0.1, makes sure the test role and the
# test database exist, and prints the one line the server tests read, ready for eval:
#
#     eval "$(.ci/postgres.sh)"      # sets STARSLING_TEST_POSTGRES
#
# Everything else goes to standard error. Safe to run as root: the database server runs as the postgres
# user (pg_ctlcluster switches to the cluster owner; psql runs through runuser).
set -euo pipefail

VERSION=15
CLUSTER=main
ROLE=starsling_test
DATABASE=starsling_test

log() { echo "postgres.sh: $*" >&2; }

as_postgres() {
    if [ "$(id -u)" -eq 0 ]; then
        runuser -u postgres -- "$@"
    else
        "$@"
    fi
}

if [ ! -x "/usr/lib/postgresql/$VERSION/bin/postgres" ] || ! command -v pg_ctlcluster >/dev/null 2>&1; then
    log "installing postgresql-$VERSION"
    while pgrep -x apt-get >/dev/null 2>&1 || pgrep -x dpkg >/dev/null 2>&1; do
        sleep 2
    done
    export DEBIAN_FRONTEND=noninteractive
    if ! apt-get install -y -q "postgresql-$VERSION" >&2; then
        apt-get update -q >&2
        apt-get install -y -q "postgresql-$VERSION" >&2
    fi
fi

if ! pg_lsclusters -h | awk -v v="$VERSION" -v c="$CLUSTER" '$1 == v && $2 == c { found = 1 } END { exit !found }'; then
    log "creating cluster $VERSION/$CLUSTER"
    pg_createcluster "$VERSION" "$CLUSTER" >&2
fi

PORT=$(pg_lsclusters -h | awk -v v="$VERSION" -v c="$CLUSTER" '$1 == v && $2 == c { print $3 }')
STATUS=$(pg_lsclusters -h | awk -v v="$VERSION" -v c="$CLUSTER" '$1 == v && $2 == c { print $4 }')
if [ "$STATUS" != "online" ]; then
    log "starting cluster $VERSION/$CLUSTER on port $PORT"
    # Listen on loopback only, whatever the cluster's configuration says.
    pg_ctlcluster "$VERSION" "$CLUSTER" start -o "-c listen_addresses=127.0.0.1" >&2
fi

for _ in $(seq 1 30); do
    if as_postgres pg_isready -q -h 127.0.0.1 -p "$PORT"; then
        break
    fi
    sleep 1
done
as_postgres pg_isready -q -h 127.0.0.1 -p "$PORT" || { log "PostgreSQL did not become ready"; exit 1; }

# One password per cluster, kept in a 0600 file beside it, so a second caller (a benchmark beside a test run)
# gets the same one and never breaks the first caller's connections.
PASSWORD_FILE="/var/lib/postgresql/$VERSION/$CLUSTER.$ROLE.password"
if [ "$(id -u)" -eq 0 ] || [ -w "$(dirname "$PASSWORD_FILE")" ]; then
    if [ ! -s "$PASSWORD_FILE" ]; then
        (umask 077; head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 24 >"$PASSWORD_FILE.tmp")
        mv "$PASSWORD_FILE.tmp" "$PASSWORD_FILE"
    fi
    chmod 600 "$PASSWORD_FILE"
fi
PASSWORD=$(cat "$PASSWORD_FILE")
as_postgres psql -q -v ON_ERROR_STOP=1 -p "$PORT" -d postgres >&2 <<SQL
DO \$\$
BEGIN
    IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = '$ROLE') THEN
        CREATE ROLE $ROLE LOGIN;
    END IF;
END
\$\$;
ALTER ROLE $ROLE WITH LOGIN PASSWORD '$PASSWORD';
SQL
if ! as_postgres psql -tA -p "$PORT" -d postgres -c "SELECT 1 FROM pg_database WHERE datname = '$DATABASE'" | grep -q 1; then
    as_postgres createdb -p "$PORT" -O "$ROLE" "$DATABASE"
fi
log "ready: database $DATABASE on 127.0.0.1:$PORT"

echo "export STARSLING_TEST_POSTGRES='postgres://$ROLE:$PASSWORD@127.0.0.1:$PORT/$DATABASE'"
