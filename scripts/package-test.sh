#!/usr/bin/env bash
# The Debian packages as users get them: builds both with scripts/package.sh, checks them (lintian,
# desktop-file-validate, appstreamcli, systemd-analyze), installs them with apt-get (pulling their
# dependencies), starts the program from its menu entry's Exec line under Xvfb to its first screen
# and looks at the screenshot, runs the server's ExecStart line with the packaged settings until
# /health/ready answers, runs quorvi-admin, then purges both and checks that the user's data folder
# is as the program left it. Exit 0 passed, 1 failed, 77 skipped (no dpkg: not a Debian system).
# QUORVI_PACKAGE_TEST_PORT: the server's port for the run (default 27780).
set -uo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD

if ! command -v dpkg >/dev/null || ! command -v apt-get >/dev/null; then
  echo "skipped: dpkg and apt-get are needed to build and install the packages"
  exit 77
fi
SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
APT=(env DEBIAN_FRONTEND=noninteractive $SUDO apt-get -o DPkg::Lock::Timeout=600 -y -q)
PORT=${QUORVI_PACKAGE_TEST_PORT:-27780}
T=$(mktemp -d /tmp/quorvi-package-test.XXXXXX)
SERVER_PID=""
fail() { echo "FAILED: $*" >&2; exit 1; }
step() { echo "== $*"; }

STATE=/var/lib/quorvi-server
had_user=0; getent passwd quorvi-server >/dev/null && had_user=1
had_state=0; [ -e "$STATE" ] && had_state=1
cleanup() {
  [ -n "$SERVER_PID" ] && kill "$SERVER_PID" 2>/dev/null && wait "$SERVER_PID" 2>/dev/null
  if dpkg -s quorvi >/dev/null 2>&1 || dpkg -s quorvi-server >/dev/null 2>&1; then
    "${APT[@]}" purge quorvi quorvi-server >/dev/null 2>&1
  fi
  # What this run made on the machine goes with it; what was there before stays.
  [ $had_state -eq 0 ] && $SUDO rm -rf "$STATE"
  [ $had_user -eq 0 ] && getent passwd quorvi-server >/dev/null && $SUDO deluser --system quorvi-server >/dev/null 2>&1
  rm -rf "$T"
}
trap cleanup EXIT

need=()
for p in lintian appstream desktop-file-utils systemd xvfb xauth imagemagick curl; do dpkg -s "$p" >/dev/null 2>&1 || need+=("$p"); done
if ((${#need[@]})); then
  step "installing ${need[*]}"
  "${APT[@]}" install "${need[@]}" >"$T/apt-tools.log" 2>&1 ||
    { $SUDO apt-get update -qq && "${APT[@]}" install "${need[@]}" >"$T/apt-tools.log" 2>&1; } ||
    { cat "$T/apt-tools.log"; fail "cannot install ${need[*]}"; }
fi
if dpkg -s quorvi >/dev/null 2>&1 || dpkg -s quorvi-server >/dev/null 2>&1; then
  step "purging packages left by an earlier run"
  "${APT[@]}" purge quorvi quorvi-server >/dev/null 2>&1
fi

step "building the packages"
mapfile -t debs < <(bash scripts/package.sh --out "$T/dist" | tail -2)
[ ${#debs[@]} -eq 2 ] && [ -f "${debs[0]}" ] && [ -f "${debs[1]}" ] || fail "scripts/package.sh made no packages"

step "lintian"
lintian --fail-on error,warning "${debs[@]}" 2>&1 | grep -v 'running with root privileges' | tee "$T/lintian.log"
[ "${PIPESTATUS[0]}" -eq 0 ] || fail "lintian reports the lines above"

step "installing ${debs[*]##*/}"
"${APT[@]}" install "${debs[@]}" >"$T/apt.log" 2>&1 ||
  { $SUDO apt-get update -qq && "${APT[@]}" install "${debs[@]}" >"$T/apt.log" 2>&1; } ||
  { cat "$T/apt.log"; fail "apt-get could not install the packages"; }

DESKTOP=/usr/share/applications/app.quorvi.Quorvi.desktop
METAINFO=/usr/share/metainfo/app.quorvi.Quorvi.metainfo.xml
UNIT=/usr/lib/systemd/system/quorvi-server.service
SETTINGS=/etc/quorvi/server.env
step "checking the installed files"
desktop-file-validate "$DESKTOP" || fail "desktop-file-validate: $DESKTOP"
appstreamcli validate --no-net "$METAINFO" >"$T/appstream.log" 2>&1 || { cat "$T/appstream.log"; fail "appstreamcli validate: $METAINFO"; }
systemd-analyze verify "$UNIT" >"$T/verify.log" 2>&1
[ $? -eq 0 ] && ! [ -s "$T/verify.log" ] || { cat "$T/verify.log"; fail "systemd-analyze verify: $UNIT"; }
for size in 16 32 48 256; do
  [ -f "/usr/share/icons/hicolor/${size}x${size}/apps/app.quorvi.Quorvi.png" ] || fail "no ${size}x${size} icon"
done
[ "$(stat -c '%a %U' "$SETTINGS")" = "600 root" ] || fail "$SETTINGS is $(stat -c '%a %U' "$SETTINGS"), not owner-only"
$SUDO grep -Eq '^Auth__SigningKey=[A-Za-z0-9+/]{43}=$' "$SETTINGS" || fail "no signing key was made in $SETTINGS"
$SUDO grep -q '^Operator__Key=' "$SETTINGS" && fail "$SETTINGS sets an operator key"
[ "$(stat -c '%a %U' "$STATE")" = "700 quorvi-server" ] || fail "$STATE is not the server user's own"

step "starting quorvi from its menu entry"
exec_line=$(sed -n 's/^Exec=//p' "$DESKTOP" | head -1 | sed 's/ %[fFuUdDnNickvm]//g')
[ -n "$exec_line" ] || fail "no Exec line in $DESKTOP"
HOMEDIR=$T/home
mkdir -p "$HOMEDIR/.local/share"
DATA=$HOMEDIR/.local/share/quorvi
# Only what a desktop session gives a program: no SDK on the path, a fresh home.
xvfb-run -a -s "-screen 0 1280x1024x24" \
  env -u DOTNET_ROOT HOME="$HOMEDIR" XDG_DATA_HOME="$HOMEDIR/.local/share" PATH=/usr/bin:/bin LANG=C.UTF-8 \
  sh -c "exec $exec_line --quit-after 60 --steps 'ready;wait 1.5;locate Next Button;quit' --screenshot '$T/first-screen.png'" \
  >"$T/quorvi.log" 2>&1
rc=$?
[ $rc -eq 0 ] || { cat "$T/quorvi.log"; fail "quorvi exited with $rc"; }
grep -q 'Located Next Button' "$DATA/logs/quorvi.log" 2>/dev/null ||
  { cat "$T/quorvi.log" "$DATA/logs/quorvi.log" 2>/dev/null; fail "quorvi did not reach its first screen"; }
read -r width height colours < <(identify -format '%w %h %k\n' "$T/first-screen.png" 2>/dev/null)
[ "${width:-0}" -ge 540 ] && [ "${height:-0}" -ge 960 ] && [ "${colours:-0}" -ge 200 ] ||
  fail "the screenshot is ${width:-?}x${height:-?} with ${colours:-?} colours: not the first screen"
[ -n "${QUORVI_PACKAGE_TEST_KEEP:-}" ] && cp "$T/first-screen.png" "$QUORVI_PACKAGE_TEST_KEEP"
( cd "$DATA" && find . -printf '%p %m %s\n' | LC_ALL=C sort && find . -type f -exec sha256sum {} + | LC_ALL=C sort ) >"$T/data-before"

step "running the server's ExecStart line with the packaged settings"
exec_start=$(sed -n 's/^ExecStart=//p' "$UNIT")
user=$(sed -n 's/^User=//p' "$UNIT")
workdir=$(sed -n 's/^WorkingDirectory=//p' "$UNIT")
settings=()
while IFS= read -r line; do
  [[ $line =~ ^[A-Za-z_][A-Za-z0-9_]*= ]] && settings+=("$line")
done < <($SUDO cat "$(sed -n 's/^EnvironmentFile=-\{0,1\}//p' "$UNIT")")
# As systemd would: the unit's user, no new privileges, only the file's settings (and this run's port).
(cd "$workdir" && exec $SUDO env -i PATH=/usr/bin:/bin HOME="$STATE" "${settings[@]}" "Urls=http://127.0.0.1:$PORT" \
  setpriv --reuid="$user" --regid="$user" --init-groups --no-new-privs $exec_start) >"$T/server.log" 2>&1 &
SERVER_PID=$!
ready=""
for _ in $(seq 1 120); do
  ready=$(curl -s -o /dev/null -w '%{http_code}' "http://127.0.0.1:$PORT/health/ready") && [ "$ready" = 200 ] && break
  kill -0 "$SERVER_PID" 2>/dev/null || break
  sleep 0.25
done
[ "$ready" = 200 ] || { cat "$T/server.log"; fail "the server did not become ready (last answer: ${ready:-none})"; }
kill "$SERVER_PID"; wait "$SERVER_PID" 2>/dev/null; SERVER_PID=""
$SUDO test -f "$STATE/server.db" || fail "the server did not keep its database in $STATE"

step "quorvi-admin"
quorvi-admin characters qr --out "$T/qr" >"$T/admin.log" 2>&1 && ls "$T/qr"/*.png >/dev/null 2>&1 ||
  { cat "$T/admin.log"; fail "quorvi-admin characters qr failed"; }

step "purging both packages"
"${APT[@]}" purge quorvi quorvi-server >"$T/purge.log" 2>&1 || { cat "$T/purge.log"; fail "apt-get purge failed"; }
[ ! -e /usr/lib/quorvi ] && [ ! -e /usr/lib/quorvi-server ] && [ ! -e "$SETTINGS" ] || fail "files are left after the purge"
( cd "$DATA" && find . -printf '%p %m %s\n' | LC_ALL=C sort && find . -type f -exec sha256sum {} + | LC_ALL=C sort ) >"$T/data-after"
diff "$T/data-before" "$T/data-after" || fail "the user's data folder changed when the packages were removed"
echo "packages: built, checked, installed, started, removed"
