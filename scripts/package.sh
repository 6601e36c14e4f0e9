#!/usr/bin/env bash
# Builds the Debian packages from self-contained ReadyToRun publishes (no network: dpkg-deb only):
#   quorvi         the desktop program (/usr/lib/quorvi, /usr/bin/quorvi, .desktop entry, icons, metainfo)
#   quorvi-server  the server with its systemd unit and settings file, and quorvi-admin beside it
# Usage: scripts/package.sh [--out DIR] [--version X.Y.Z] [--arch amd64|arm64]   (default: dist/, 1.0.0, amd64)
# Prints the paths of the .deb files on its last lines. For arm64 only quorvi-server is made:
# the window library (Raylib-cs) ships no linux-arm64 build, so the desktop program cannot run there.
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD

OUT=$ROOT/dist
ARCH=amd64
VERSION=${QUORVI_PACKAGE_VERSION:-1.0.0}
while (($#)); do
  case $1 in
    --out) OUT=$(realpath -m "$2"); shift 2 ;;
    --version) VERSION=$2; shift 2 ;;
    --arch) ARCH=$2; shift 2 ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package.sh: unknown option '$1'" >&2; exit 2 ;;
  esac
done
for tool in dotnet dpkg-deb convert gzip strip; do
  command -v "$tool" >/dev/null || { echo "package.sh: '$tool' is needed (convert: package imagemagick)" >&2; exit 1; }
done

case $ARCH in
  amd64) RID=linux-x64; STRIP=strip ;;
  # strip only reads this machine's objects; llvm-strip reads any.
  arm64) RID=linux-arm64; STRIP=$(command -v aarch64-linux-gnu-strip || command -v llvm-strip || echo aarch64-linux-gnu-strip) ;;
  *) echo "package.sh: unknown architecture '$ARCH' (amd64 or arm64)" >&2; exit 2 ;;
esac
MAINTAINER="Quorvi maintainers <maintainers@quorvi.app>"
# The release date of the packaged commit, so that two builds of one commit are the same.
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
WORK=$(mktemp -d /tmp/quorvi-package.XXXXXX)
trap 'rm -rf "$WORK"' EXIT
mkdir -p "$OUT"

publish() { # project, output folder
  dotnet publish "$1" -c Release -r "$RID" --self-contained -nologo -v q \
    -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -o "$2" >"$WORK/publish.log" 2>&1 ||
    { cat "$WORK/publish.log" >&2; echo "package.sh: publishing $1 failed" >&2; exit 1; }
}

# Modes as Debian wants them: folders and programs 0755, everything else 0644.
normalise() { # root, programs relative to it...
  local root=$1; shift
  find "$root" -type d -exec chmod 0755 {} +
  find "$root" -type f -exec chmod 0644 {} +
  for p in "$@"; do chmod 0755 "$root/$p"; done
  find "$root" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
}

docs() { # root, package
  local doc=$1/usr/share/doc/$2
  install -d "$1/usr/share/lintian/overrides"
  install -m 0644 "packaging/$2/lintian-overrides" "$1/usr/share/lintian/overrides/$2"
  install -d "$doc"
  install -m 0644 packaging/copyright "$doc/copyright"
  printf '%s (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' \
    "$2" "$VERSION" "$VERSION" "$MAINTAINER" "$(date -u -R -d "@$SOURCE_DATE_EPOCH")" | gzip -9n >"$doc/changelog.gz"
}

man() { # root, page file
  install -d "$1/usr/share/man/man1"
  gzip -9n <"$2" >"$1/usr/share/man/man1/$(basename "$2").gz"
}

control() { # root, package, depends, recommends, suggests, description (first line, then body lines)
  local root=$1 name=$2 depends=$3 recommends=$4 suggests=$5 summary=$6; shift 6
  install -d "$root/DEBIAN"
  {
    echo "Package: $name"
    echo "Version: $VERSION"
    echo "Architecture: $ARCH"
    echo "Maintainer: $MAINTAINER"
    echo "Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)"
    echo "Depends: $depends"
    [ -n "$recommends" ] && echo "Recommends: $recommends"
    [ -n "$suggests" ] && echo "Suggests: $suggests"
    echo "Section: $SECTION"
    echo "Priority: optional"
    echo "Homepage: https://quorvi.app/"
    echo "Description: $summary"
    for line in "$@"; do echo " $line"; done
  } >"$root/DEBIAN/control"
  (cd "$root" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | LC_ALL=C sort -z | xargs -0 md5sum >DEBIAN/md5sums)
  chmod 0644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
}

build() { # root, package
  local deb=$OUT/${2}_${VERSION}_${ARCH}.deb
  dpkg-deb --root-owner-group -Zxz -z6 --build "$1" "$deb" >/dev/null
  echo "$deb"
}

# The .NET runtime's LTTng trace provider needs liblttng-ust, which a desktop lacks; the runtime runs without it.
# The native libraries from NuGet packages come with their symbol tables.
trim_runtime() {
  rm -f "$1/libcoreclrtraceptprovider.so"
  command -v "$STRIP" >/dev/null || { echo "package.sh: '$STRIP' is needed to strip $ARCH libraries (package binutils-aarch64-linux-gnu or llvm)" >&2; exit 1; }
  for lib in "$1/libraylib.so" "$1/libe_sqlite3.so"; do
    [ -e "$lib" ] && "$STRIP" --strip-unneeded --remove-section=.comment --remove-section=.note "$lib"
  done
  return 0
}

# Both programs run on any glibc system with these; ICU for culture-aware text, OpenSSL for hashing and TLS.
RUNTIME_DEPS="libc6 (>= 2.27), libgcc-s1, libstdc++6, libicu72 | libicu76 | libicu74, libssl3 | libssl3t64"

# ---- quorvi ----
QUORVI_DEB=
if [ "$ARCH" = amd64 ]; then
D=$WORK/quorvi
publish src/Quorvi.Desktop "$D/usr/lib/quorvi"
trim_runtime "$D/usr/lib/quorvi"
install -d "$D/usr/bin" "$D/usr/share/applications" "$D/usr/share/metainfo" "$D/usr/share/quorvi"
ln -s ../lib/quorvi/quorvi "$D/usr/bin/quorvi"
# Pictures and sounds are data: under /usr/share, where the program finds them through a link.
mv "$D/usr/lib/quorvi/Assets" "$D/usr/share/quorvi/Assets"
ln -s ../../share/quorvi/Assets "$D/usr/lib/quorvi/Assets"
install -m 0644 packaging/quorvi/app.quorvi.Quorvi.desktop "$D/usr/share/applications/"
sed -e "s/@VERSION@/$VERSION/" -e "s/@DATE@/$(date -u -d "@$SOURCE_DATE_EPOCH" +%F)/" \
  packaging/quorvi/app.quorvi.Quorvi.metainfo.xml >"$D/usr/share/metainfo/app.quorvi.Quorvi.metainfo.xml"
for size in 16 22 24 32 48 64 128 256; do
  install -d "$D/usr/share/icons/hicolor/${size}x${size}/apps"
  convert src/Quorvi.App/Assets/Brand/Icon.png -filter Lanczos -resize "${size}x${size}" -strip \
    "PNG32:$D/usr/share/icons/hicolor/${size}x${size}/apps/app.quorvi.Quorvi.png"
done
man "$D" packaging/quorvi/quorvi.1
docs "$D" quorvi
normalise "$D" usr/lib/quorvi/quorvi usr/lib/quorvi/createdump
SECTION=misc
control "$D" quorvi \
  "$RUNTIME_DEPS, libgl1, libglx-mesa0 | libglx-vendor, libgl1-mesa-dri, libx11-6, libxcursor1, libxrandr2, libxinerama1, libxi6, libxext6, libxrender1, fontconfig, fonts-dejavu-core, xdg-utils" \
  "xclip | wl-clipboard, ffmpeg, libasound2 | libasound2t64" \
  "" \
  "companion program for collectors of the Quorvi toy line" \
  "Scan the QR code on a doll with a webcam (or a picture of it), watch the" \
  "character join your collection in a floating 3D album, redeem joker codes" \
  "for a prize and share your collection as a picture." \
  "." \
  "The collection is kept in a database in the user's data folder, or on a" \
  "Quorvi server shared by many devices."
QUORVI_DEB=$(build "$D" quorvi)
else
  echo "package.sh: no quorvi package for $ARCH: Raylib-cs has no linux-$ARCH window library; quorvi-server only" >&2
fi

# ---- quorvi-server ----
S=$WORK/quorvi-server
LIB=$S/usr/lib/quorvi-server
publish src/Quorvi.Admin "$WORK/admin"
publish src/Quorvi.Server "$LIB"
trim_runtime "$WORK/admin"
trim_runtime "$LIB"
# One runtime for both programs: a file both publishes have must be the same file.
for f in "$WORK"/admin/*; do
  name=$(basename "$f")
  if [ -e "$LIB/$name" ]; then
    [[ $name == *.deps.json || $name == *.runtimeconfig.json ]] && continue
    cmp -s "$f" "$LIB/$name" || { echo "package.sh: the server and quorvi-admin need different copies of $name" >&2; exit 1; }
  else
    cp -a "$f" "$LIB/"
  fi
done
install -d "$S/usr/bin" "$S/usr/lib/systemd/system" "$S/usr/share/quorvi-server"
ln -s ../lib/quorvi-server/quorvi-admin "$S/usr/bin/quorvi-admin"
install -m 0644 packaging/quorvi-server/quorvi-server.service "$S/usr/lib/systemd/system/"
install -m 0644 packaging/quorvi-server/server.env "$S/usr/share/quorvi-server/server.env"
man "$S" packaging/quorvi-server/quorvi-admin.1
docs "$S" quorvi-server
install -m 0644 packaging/quorvi-server/README.Debian "$S/usr/share/doc/quorvi-server/"
normalise "$S" usr/lib/quorvi-server/Quorvi.Server usr/lib/quorvi-server/quorvi-admin usr/lib/quorvi-server/createdump
SECTION=net
control "$S" quorvi-server \
  "$RUNTIME_DEPS, adduser, init-system-helpers (>= 1.54~)" \
  "ca-certificates" \
  "postgresql" \
  "server of the Quorvi collection app, with its operators' tool" \
  "The backend many Quorvi devices share: accounts with signed session" \
  "tokens, the collections' documents and transactions, joker codes and gift" \
  "records, operator endpoints and health checks. It keeps its data in SQLite" \
  "or, for several servers behind a load balancer, in PostgreSQL." \
  "." \
  "Runs as its own system user under a hardened systemd unit; its settings" \
  "are in /etc/quorvi/server.env. quorvi-admin provisions joker codes, lists" \
  "gift records and prints QR sheets."
for script in postinst prerm postrm; do
  install -m 0755 "packaging/quorvi-server/$script" "$S/DEBIAN/$script"
done
SERVER_DEB=$(build "$S" quorvi-server)

[ -n "$QUORVI_DEB" ] && echo "$QUORVI_DEB"
echo "$SERVER_DEB"
