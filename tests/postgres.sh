#!/usr/bin/env bash
# The leaderboard service's tests again on PostgreSQL: Debian's postgresql package (installed when missing), a
# throw-away cluster on 127.0.0.1, then the same tests with BEADBREAK_TEST_POSTGRES pointing at it.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

skip() { printf 'SKIPPED: the PostgreSQL tests of the leaderboard service: %s\n' "$*"; exit 0; }

bindir() {
  if command -v pg_config >/dev/null 2>&1 && [[ -x "$(pg_config --bindir)/initdb" ]]; then pg_config --bindir; return; fi
  local d
  for d in /usr/lib/postgresql/*/bin; do [[ -x "$d/initdb" ]] && { echo "$d"; return; }; done
  return 1
}

if ! bin=$(bindir); then
  sudo_cmd=()
  [[ $(id -u) -eq 0 ]] || sudo_cmd=(sudo -n)
  echo "installing postgresql"
  { "${sudo_cmd[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -q \
    && "${sudo_cmd[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends postgresql </dev/null; } \
    || skip "the postgresql package could not be installed"
  bin=$(bindir) || skip "postgresql is installed but its initdb was not found"
fi

work=$(mktemp -d)
as=()
if [[ $(id -u) -eq 0 ]]; then
  # The server refuses to run as root: the cluster belongs to the postgres account.
  id postgres >/dev/null 2>&1 || skip "running as root and there is no postgres account"
  chown postgres "$work"
  as=(runuser -u postgres --)
fi
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
cleanup() { "${as[@]}" "$bin/pg_ctl" -D "$work/data" -m immediate stop >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT

"${as[@]}" "$bin/initdb" -D "$work/data" -U bb --auth=trust -E UTF8 >"$work/initdb.log" 2>&1 || { cat "$work/initdb.log"; skip "initdb failed"; }
"${as[@]}" "$bin/pg_ctl" -D "$work/data" -l "$work/server.log" -w -t 30 \
  -o "-c listen_addresses=127.0.0.1 -p $port -k $work -c fsync=off -c synchronous_commit=off -c full_page_writes=off" start >/dev/null \
  || { cat "$work/server.log"; skip "the PostgreSQL server did not start"; }

export BEADBREAK_TEST_POSTGRES="postgres://bb@127.0.0.1:$port/postgres"
timeout 300 dotnet test tests/BeadBreak.Server.Tests --filter "DisplayName~postgres" "$@"
