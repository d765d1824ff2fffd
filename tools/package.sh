#!/usr/bin/env bash
# Builds what players and operators download: for each runtime, a self-contained ReadyToRun build
# of the game in the archive people of that system expect, and the cloud service as an app.
#
#   tools/package.sh [--rids "linux-x64 win-x64 ..."] [--out DIR] [--no-service]
#                    [--cloud-url https://cloud.studio.example/] [--store-url https://store.example/brimlow]
#
#   --cloud-url  the cloud backup service players' games talk to (https://; also BRIMLOW_CLOUD_URL). Without it
#                the build has no cloud backup: its cloud popup says "Cloud backup is not set up in this build".
#   --store-url  the game's store page, opened by "Rate the game" (http(s)://; also BRIMLOW_STORE_URL). Without it
#                the build hides "Rate the game" and never asks for a rating.
#   Both are written into the package's content/cloud.json and content/store.json; the checkout's own
#   (a local service on 127.0.0.1:5080 and a placeholder page, for developers) never ship.
#
#   linux-*  brimlow-VERSION-RID.tar.gz   program, .desktop entry, hicolor icons, install.sh, uninstall.sh
#   win-*    brimlow-VERSION-RID.zip      Brimlow.exe with the icon and version resource
#   osx-*    brimlow-VERSION-RID.zip      Brimlow.app (Info.plist, .icns), unsigned
#   service  brimlow-cloud-VERSION-RID.tar.gz for each linux RID asked for (self-contained), and
#            brimlow-cloud-VERSION-portable.tar.gz (framework-dependent: needs the ASP.NET Core 10 runtime),
#            each with the systemd unit, the nginx example and the service README
#
# Default RIDs: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64; default output: artifacts/.
# The icons are drawn by Brimlow.Art at packaging time (the game's --make-icons option). ReadyToRun
# code is compiled by crossgen2 from the NuGet feed for every target; where that fails for a RID the
# build of that RID falls back to plain IL (same program, slower start) and says so.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
RIDS=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
OUT="$ROOT/artifacts"
SERVICE=1
CLOUD_URL="${BRIMLOW_CLOUD_URL:-}"
STORE_URL="${BRIMLOW_STORE_URL:-}"

die() { echo "package: $*" >&2; exit 1; }
step() { printf 'package: %s\n' "$*"; }

while [ $# -gt 0 ]; do
  case "$1" in
    --rids) [ $# -ge 2 ] || die "--rids needs a list"; IFS=', ' read -r -a RIDS <<<"$2"; shift 2 ;;
    --rids=*) IFS=', ' read -r -a RIDS <<<"${1#--rids=}"; shift ;;
    --out) [ $# -ge 2 ] || die "--out needs a folder"; OUT="$2"; shift 2 ;;
    --out=*) OUT="${1#--out=}"; shift ;;
    --no-service) SERVICE=0; shift ;;
    --cloud-url) [ $# -ge 2 ] || die "--cloud-url needs an address"; CLOUD_URL="$2"; shift 2 ;;
    --cloud-url=*) CLOUD_URL="${1#--cloud-url=}"; shift ;;
    --store-url) [ $# -ge 2 ] || die "--store-url needs an address"; STORE_URL="$2"; shift 2 ;;
    --store-url=*) STORE_URL="${1#--store-url=}"; shift ;;
    -h|--help) sed -n '2,25p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) die "unknown option '$1' (see --help)" ;;
  esac
done
[ ${#RIDS[@]} -gt 0 ] || die "no RID given"
# addresses go into JSON files: only plain URL characters, no quotes or backslashes
url_ok() { [[ "$1" =~ ^https?://[A-Za-z0-9.-]+(:[0-9]{1,5})?(/[A-Za-z0-9._~%/+=:@!\$\&\'\(\)\*,\;-]*)?(\?[A-Za-z0-9._~%/+=:@!\$\&\(\)\*,\;-]*)?$ ]] && [[ "$1" != *[\"\\]* ]]; }
if [ -n "$CLOUD_URL" ]; then
  url_ok "$CLOUD_URL" || die "--cloud-url '$CLOUD_URL' is not a plain http(s) address"
  [[ "$CLOUD_URL" == https://* ]] || die "--cloud-url must be https:// (players' passwords and saves cross the network)"
  [[ "$CLOUD_URL" == */ ]] || CLOUD_URL="$CLOUD_URL/"
fi
if [ -n "$STORE_URL" ]; then url_ok "$STORE_URL" || die "--store-url '$STORE_URL' is not a plain http(s) address"; fi
for rid in "${RIDS[@]}"; do
  case "$rid" in linux-x64|linux-arm64|win-x64|win-arm64|osx-x64|osx-arm64) ;; *) die "unsupported RID '$rid'" ;; esac
  case "$rid" in win-*|osx-*) command -v zip >/dev/null || die "'zip' is needed for $rid archives (apt-get install zip)" ;; esac
done
command -v dotnet >/dev/null || die "the .NET SDK (dotnet) is needed to package"
mkdir -p "$OUT"
OUT="$(cd "$OUT" && pwd)"

DESKTOP="$ROOT/src/Brimlow.Desktop/Brimlow.Desktop.csproj"
SERVER="$ROOT/src/Brimlow.CloudServer/Brimlow.CloudServer.csproj"
PK="$ROOT/tools/packaging"
VERSION="$(dotnet msbuild "$DESKTOP" -nologo -getProperty:Version)"
COPYRIGHT="$(dotnet msbuild "$DESKTOP" -nologo -getProperty:Copyright)"
[ -n "$VERSION" ] || die "no Version in Directory.Build.props"
COMMIT="$(git -C "$ROOT" rev-parse --short=7 HEAD 2>/dev/null || true)"
step "Brimlow $VERSION${COMMIT:+ (commit $COMMIT)} for ${RIDS[*]} into $OUT"
step "cloud service: ${CLOUD_URL:-none (cloud backup not set up in this build)}; store page: ${STORE_URL:-none (no \"Rate the game\")}"

WORK="$OUT/.work"
rm -rf "$WORK"
mkdir -p "$WORK"
NOTES=()
START=$SECONDS

# ---- the icons, drawn by the game's own art code
step "drawing the icons"
dotnet build "$DESKTOP" -c Release -nologo -v q >"$WORK/icons-build.log" 2>&1 || { tail -30 "$WORK/icons-build.log" >&2; die "the icon build failed"; }
dotnet "$ROOT/src/Brimlow.Desktop/bin/Release/net10.0/Brimlow.dll" --make-icons "$WORK/icons" >/dev/null || die "--make-icons failed"
ICONS="$WORK/icons"

# publish PROJECT RID DEST [extra msbuild args...]: self-contained ReadyToRun, else plain IL
publish() {
  local project="$1" rid="$2" dest="$3"; shift 3
  local log="$WORK/publish-$(basename "$project" .csproj)-$rid.log"
  local t0=$SECONDS
  if dotnet publish "$project" -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
      -o "$dest" -nologo -v q "$@" >"$log" 2>&1; then
    step "  published $(basename "$project" .csproj) for $rid, ReadyToRun ($((SECONDS - t0)) s)"
    return 0
  fi
  tail -20 "$log" >&2
  NOTES+=("$(basename "$project" .csproj) $rid: ReadyToRun failed (see above); built without it")
  step "  ReadyToRun failed for $rid; building without it"
  rm -rf "$dest"
  dotnet publish "$project" -c Release -r "$rid" --self-contained -p:PublishReadyToRun=false \
    -o "$dest" -nologo -v q "$@" >"$log" 2>&1 || { tail -30 "$log" >&2; die "publishing $project for $rid failed"; }
}

deploy_settings() { # deploy_settings APPDIR: the service and store addresses of this build, replacing the checkout's
  local content="$1/content"
  [ -f "$content/cloud.json" ] && [ -f "$content/store.json" ] || die "no content/cloud.json or content/store.json in $1"
  local client_id
  client_id="$(sed -n 's/.*"clientId": *"\([A-Za-z0-9._-]*\)".*/\1/p' "$content/cloud.json" | head -1)"
  printf '{\n  "serviceAddress": "%s",\n  "clientId": "%s"\n}\n' "$CLOUD_URL" "${client_id:-brimlow-desktop}" >"$content/cloud.json"
  printf '{\n  "storePageUrl": "%s"\n}\n' "$STORE_URL" >"$content/store.json"
}

fill() { # fill TEMPLATE DEST RID: replaces the @...@ fields of the packaging templates
  sed -e "s|@VERSION@|$VERSION|g" -e "s|@RID@|$3|g" -e "s|@BUNDLE_VERSION@|$VERSION|g" \
      -e "s|@MIN_MACOS@|14.0|g" -e "s|@COPYRIGHT@|$COPYRIGHT|g" "$1" >"$2"
}

tar_gz() { # tar_gz PARENT NAME ARCHIVE: a tarball of PARENT/NAME with neutral owners, sorted
  tar -C "$1" --sort=name --owner=0 --group=0 --numeric-owner -czf "$3" "$2"
}

zip_dir() { # zip_dir PARENT ARCHIVE ENTRY...: keeps the executable bits and links
  rm -f "$2"
  (cd "$1" && zip -q -r -y -9 "$2" "${@:3}")
}

ARCHIVES=()

package_linux() {
  local rid="$1" name="brimlow-$VERSION-$1"
  local stage="$WORK/$rid/$name"
  mkdir -p "$stage"
  publish "$DESKTOP" "$rid" "$stage/app"
  deploy_settings "$stage/app"
  mkdir -p "$stage/share/applications" "$stage/share/icons"
  cp -R "$ICONS/hicolor" "$stage/share/icons/hicolor"
  cp "$PK/linux/brimlow.desktop" "$stage/share/applications/brimlow.desktop"
  install -m 755 "$PK/linux/install.sh" "$stage/install.sh"
  install -m 755 "$PK/linux/uninstall.sh" "$stage/uninstall.sh"
  fill "$PK/linux/README.txt" "$stage/README.txt" "$rid"
  echo "$VERSION${COMMIT:++$COMMIT}" >"$stage/VERSION"
  tar_gz "$WORK/$rid" "$name" "$OUT/$name.tar.gz"
  ARCHIVES+=("$OUT/$name.tar.gz")
}

package_windows() {
  local rid="$1" name="brimlow-$VERSION-$1"
  local stage="$WORK/$rid/$name"
  mkdir -p "$stage"
  publish "$DESKTOP" "$rid" "$stage" "-p:BrimlowIconFile=$ICONS/brimlow.ico"
  deploy_settings "$stage"
  fill "$PK/windows/README.txt" "$stage/README.txt" "$rid"
  sed -i 's/$/\r/' "$stage/README.txt"
  zip_dir "$WORK/$rid" "$OUT/$name.zip" "$name"
  ARCHIVES+=("$OUT/$name.zip")
}

package_macos() {
  local rid="$1" name="brimlow-$VERSION-$1"
  local stage="$WORK/$rid"
  local app="$stage/Brimlow.app/Contents"
  mkdir -p "$app/MacOS" "$app/Resources"
  publish "$DESKTOP" "$rid" "$app/MacOS"
  deploy_settings "$app/MacOS"
  cp "$ICONS/brimlow.icns" "$app/Resources/brimlow.icns"
  fill "$PK/macos/Info.plist" "$app/Info.plist" "$rid"
  printf 'APPL????' >"$app/PkgInfo"
  fill "$PK/macos/README.txt" "$stage/README.txt" "$rid"
  chmod 755 "$app/MacOS/Brimlow"
  zip_dir "$stage" "$OUT/$name.zip" Brimlow.app README.txt
  ARCHIVES+=("$OUT/$name.zip")
}

service_files() { # service_files STAGE EXEC: the unit (with EXEC as its program), nginx block, README
  local stage="$1" exec="$2"
  mkdir -p "$stage/deploy"
  sed -e "s|^ExecStartPre=/opt/brimlow-cloud/app/Brimlow.CloudServer|ExecStartPre=$exec|" \
      -e "s|^ExecStart=/opt/brimlow-cloud/app/Brimlow.CloudServer|ExecStart=$exec|" \
      "$ROOT/src/Brimlow.CloudServer/deploy/brimlow-cloud.service" >"$stage/deploy/brimlow-cloud.service"
  cp "$ROOT/src/Brimlow.CloudServer/deploy/nginx-brimlow-cloud.conf" "$stage/deploy/"
  cp "$ROOT/src/Brimlow.CloudServer/README.md" "$stage/README.md"
  echo "$VERSION${COMMIT:++$COMMIT}" >"$stage/VERSION"
}

package_service() {
  local rid="$1" name="brimlow-cloud-$VERSION-$1"
  local stage="$WORK/cloud-$rid/$name"
  mkdir -p "$stage"
  publish "$SERVER" "$rid" "$stage/app"
  service_files "$stage" /opt/brimlow-cloud/app/Brimlow.CloudServer
  tar_gz "$WORK/cloud-$rid" "$name" "$OUT/$name.tar.gz"
  ARCHIVES+=("$OUT/$name.tar.gz")
}

package_service_portable() {
  local name="brimlow-cloud-$VERSION-portable"
  local stage="$WORK/cloud-portable/$name" t0=$SECONDS
  mkdir -p "$stage"
  dotnet publish "$SERVER" -c Release -p:UseAppHost=false -o "$stage/app" -nologo -v q >"$WORK/publish-cloud-portable.log" 2>&1 \
    || { tail -30 "$WORK/publish-cloud-portable.log" >&2; die "publishing the portable service failed"; }
  step "  published Brimlow.CloudServer framework-dependent ($((SECONDS - t0)) s)"
  service_files "$stage" "/usr/bin/dotnet /opt/brimlow-cloud/app/Brimlow.CloudServer.dll"
  tar_gz "$WORK/cloud-portable" "$name" "$OUT/$name.tar.gz"
  ARCHIVES+=("$OUT/$name.tar.gz")
}

for rid in "${RIDS[@]}"; do
  step "game for $rid"
  case "$rid" in
    linux-*) package_linux "$rid" ;;
    win-*) package_windows "$rid" ;;
    osx-*) package_macos "$rid" ;;
  esac
done
if [ "$SERVICE" = 1 ]; then
  step "cloud service"
  for rid in "${RIDS[@]}"; do
    case "$rid" in linux-*) package_service "$rid" ;; esac
  done
  package_service_portable
fi

(cd "$OUT" && sha256sum "${ARCHIVES[@]##*/}" >"SHA256SUMS-$VERSION")
rm -rf "$WORK"
step "done in $((SECONDS - START)) s:"
for a in "${ARCHIVES[@]}"; do printf '  %-48s %6s MiB\n' "${a##*/}" "$(( ($(stat -c %s "$a") + 524288) / 1048576 ))"; done
for n in "${NOTES[@]}"; do step "note: $n"; done
