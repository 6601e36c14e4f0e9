#!/usr/bin/env bash
# Runs every test of the solution on this machine or a fresh one: installs the system
# packages the tests use, starts a throwaway PostgreSQL server, builds, runs all test
# projects under a virtual X display and prints "tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD

need=(xvfb xauth xdotool at-spi2-core x11-utils x11-xserver-utils ffmpeg postgresql haproxy curl openssl sox imagemagick dbus libgl1 libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core fontconfig chromium)
missing=()
for p in "${need[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if ((${#missing[@]})); then
  echo "installing: ${missing[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${missing[@]}" >/dev/null
fi

# PostgreSQL for the server tests: a private cluster on its own port, removed on exit.
PGPORT=${QUORVI_TEST_PG_PORT:-55432}
PGDIR=$(mktemp -d /tmp/quorvi-pg.XXXXXX)
cleanup() {
  bash scripts/private-postgres.sh stop "$PGDIR" >/dev/null 2>&1
  rm -rf "$PGDIR"
}
trap cleanup EXIT
if bash scripts/private-postgres.sh start "$PGDIR" "$PGPORT" max_connections=300 >"$PGDIR/start.log" 2>&1; then
  export QUORVI_TEST_POSTGRES="Host=127.0.0.1;Port=$PGPORT;Username=postgres;Database=postgres"
  echo "postgresql started on port $PGPORT"
else
  echo "warning: PostgreSQL could not be started; see $PGDIR" >&2
fi

dotnet build Quorvi.slnx -c Debug -nologo -v q || { echo "tests: 0 passed, 1 failed"; exit 1; }

RESULTS=$ROOT/TestResults
rm -rf "$RESULTS"
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
  dotnet test Quorvi.slnx --no-build -c Debug --logger "trx" --results-directory "$RESULTS" -- RunConfiguration.TestSessionTimeout=3000000
status=$?

passed=0; failed=0
for f in "$RESULTS"/*.trx; do
  [ -f "$f" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c"); fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c")
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0}))
done

# The operators' tool as operators get it: packed, installed with "dotnet tool install", run.
TOOLDIR=$(mktemp -d /tmp/quorvi-tool.XXXXXX)
if dotnet pack src/Quorvi.Admin -c Release -o "$TOOLDIR/pkg" -nologo -v q >"$TOOLDIR/pack.log" 2>&1 &&
   NUGET_PACKAGES="$TOOLDIR/cache" dotnet tool install Quorvi.Admin --tool-path "$TOOLDIR/bin" --add-source "$TOOLDIR/pkg" >"$TOOLDIR/install.log" 2>&1 &&
   "$TOOLDIR/bin/quorvi-admin" characters qr --out "$TOOLDIR/qr" >"$TOOLDIR/run.log" 2>&1 &&
   ls "$TOOLDIR/qr"/*.png >/dev/null 2>&1; then
  echo "packed operators' tool: installed and ran"
  passed=$((passed + 1))
else
  echo "packed operators' tool failed:" >&2
  cat "$TOOLDIR"/*.log >&2
  failed=$((failed + 1))
fi
rm -rf "$TOOLDIR"

# The Debian packages as users get them (scripts/package-test.sh): built, checked, installed with
# apt-get, the program started from its menu entry, the server from its unit's ExecStart line, removed.
PKGLOG=$(mktemp /tmp/quorvi-packages.XXXXXX)
QUORVI_PACKAGE_TEST_PORT=${QUORVI_PACKAGE_TEST_PORT:-27780} bash scripts/package-test.sh >"$PKGLOG" 2>&1
pkgstatus=$?
if [ $pkgstatus -eq 0 ]; then
  tail -1 "$PKGLOG"
  passed=$((passed + 1))
elif [ $pkgstatus -eq 77 ]; then
  echo "packages: $(tail -1 "$PKGLOG")"
else
  echo "packages failed:" >&2
  cat "$PKGLOG" >&2
  failed=$((failed + 1))
fi
rm -f "$PKGLOG"

# Formatting and code style: counts as one test; prints the offending files when it fails.
FMTLOG=$(mktemp /tmp/quorvi-format.XXXXXX)
if dotnet format Quorvi.slnx --verify-no-changes >"$FMTLOG" 2>&1; then
  echo "dotnet format: no changes needed"
  passed=$((passed + 1))
else
  echo "dotnet format --verify-no-changes failed; run 'dotnet format Quorvi.slnx'. Offending files:" >&2
  grep -oE '^[^(]+\.cs' "$FMTLOG" | sort -u >&2
  cat "$FMTLOG" >&2
  failed=$((failed + 1))
fi
rm -f "$FMTLOG"

if [ $status -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
echo "tests: $passed passed, $failed failed"
[ $status -eq 0 ] && [ $failed -eq 0 ]
