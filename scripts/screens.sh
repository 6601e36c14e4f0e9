#!/usr/bin/env bash
# Photographs every screen and state of the real program under Xvfb: builds once, runs the
# program once per picture with a fresh data folder and a script of user actions (--steps),
# writes docs/screens/NAME.png and the contact sheet docs/screens.png.
#   bash scripts/screens.sh            # every picture
#   bash scripts/screens.sh album-open # only the pictures whose names contain this text
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD
OUT=$ROOT/docs/screens
WORK=$(mktemp -d /tmp/quorvi-screens.XXXXXX)
trap 'rm -rf "$WORK"' EXIT
FILTER=${1:-}
JOBS=${SCREENS_JOBS:-3}

for tool in xvfb-run montage; do
  command -v "$tool" >/dev/null || { echo "screens.sh needs $tool (packages xvfb, imagemagick)" >&2; exit 1; }
done
dotnet build src/Quorvi.Desktop -c Debug -nologo -v q >/dev/null
dotnet build src/Quorvi.Admin -c Debug -nologo -v q >/dev/null
PROGRAM=$ROOT/src/Quorvi.Desktop/bin/Debug/net10.0/quorvi.dll
mkdir -p "$OUT"

# Pictures the file camera shows: the first character's code, and a picture with no code in it.
dotnet run --no-build --project src/Quorvi.Admin -- characters qr --out "$WORK/codes" >/dev/null
CODE=$(ls "$WORK"/codes/01-*.png)
NOCODE=$ROOT/src/Quorvi.App/Assets/CharacterImages/2.png

# Prefix that leaves the first-launch onboarding behind.
SEEN="pref FirstLaunchComplete 1"

# name | window | extra program options | steps (the last step quits; {joker} is a provisioned code)
SHOTS=(
  "loading-overlay|540x960||$SEEN;screen AlbumDashboard;wait 1.5;screen ShippingInfo;wait 0.25;quit"
  "onboarding-1|540x960||ready;wait 1.5;quit"
  "onboarding-2|540x960||ready;wait 1.5;press Next Button;wait 1.2;quit"
  "onboarding-3|540x960||ready;wait 1.5;press Next Button;wait 1.2;press Next Button;wait 1.2;quit"
  "album-closed|540x960||$SEEN;collect 5;screen AlbumDashboard;wait 2.5;quit"
  "album-open|540x960||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;quit"
  "album-resume-offer|540x960||$SEEN;pref AlbumOpenedOnce 1;collect 5;leave-at 4;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;quit"
  "album-mid-turn|540x960||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;press Next Page Button;wait 0.42;quit"
  "album-turn-landing|540x960||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;press Next Page Button;wait 0.7;quit"
  "album-new-character-pulse|540x960||$SEEN;collect 5;reveal 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 1.75;quit"
  "album-new-character-revealed|540x960||$SEEN;collect 5;reveal 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 3;quit"
  "collection-overview|540x960||$SEEN;collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5;quit"
  "collection-missing-only|540x960||$SEEN;collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.3;press Filter Button;wait 0.3;quit"
  "settings|540x960||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;quit"
  "settings-restore-question|540x960||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;press Restore Button;wait 0.3;press Backup 1;wait 0.3;quit"
  "scanner-no-camera|540x960|--camera none --camera-permission granted|$SEEN;screen QRScanner;wait 2;quit"
  "scanner-permission-denied|540x960|--camera file:$NOCODE --camera-permission denied|$SEEN;screen QRScanner;wait 2;quit"
  "scanner-scanning|540x960|--camera file:$NOCODE --camera-permission granted|$SEEN;screen QRScanner;wait 2.5;quit"
  "scanner-already-collected|540x960|--camera file:$CODE --camera-permission granted|$SEEN;collect 1;screen QRScanner;wait 1.6;quit"
  "character-added|540x960|--camera file:$CODE --camera-permission granted|$SEEN;screen QRScanner;wait 3.2;quit"
  "character-added-nothing-scanned|540x960||$SEEN;screen CharacterAdded;wait 1.6;quit"
  "prize|540x960||$SEEN;screen PrizeRedemption;wait 2.5;quit"
  "share-view|540x960||$SEEN;collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;quit"
  "share-sheet-instagram|540x960||$SEEN;collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;press Instagram Button;wait 2;quit"
  "share-sheet-twitter|540x960||$SEEN;collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;press Twitter Button;wait 2;quit"
  "share-sheet-facebook|540x960||$SEEN;collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;press Facebook Button;wait 2;quit"
  "shipping-error|540x960||$SEEN;screen ShippingInfo;wait 1.5;press Confirm Button;wait 0.8;quit"
  "shipping-reset-question|540x960||$SEEN;collect 3;win {joker};screen ShippingInfo;wait 1.5;press Full Name Input;type Ayse Yilmaz;press Email Input;type ayse@example.com;press Full Address Input;type Cicek Sokak 12, Kadikoy, Istanbul 34710;press Phone Number Input;type 05321234567;press Confirm Button;wait 3.5;quit"
  "size-250x400-onboarding|250x400||ready;wait 1.5;quit"
  "size-250x400-album-open|250x400||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;quit"
  "size-250x400-overview|250x400||$SEEN;collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5;quit"
  "size-250x400-settings|250x400||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;quit"
  "size-250x400-scanner|250x400|--camera file:$NOCODE --camera-permission granted|$SEEN;screen QRScanner;wait 2.5;quit"
  "size-250x400-character-added|250x400|--camera file:$CODE --camera-permission granted|$SEEN;screen QRScanner;wait 3.2;quit"
  "size-250x400-prize|250x400||$SEEN;screen PrizeRedemption;wait 2.5;quit"
  "size-250x400-share-view|250x400||$SEEN;collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;quit"
  "size-250x400-shipping|250x400||$SEEN;screen ShippingInfo;wait 1.5;press Confirm Button;wait 0.8;quit"
  "size-360x640-onboarding|360x640||ready;wait 1.5;quit"
  "size-360x640-album-open|360x640||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;quit"
  "size-360x640-overview|360x640||$SEEN;collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5;quit"
  "size-360x640-settings|360x640||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;quit"
  "size-360x640-scanner|360x640|--camera file:$NOCODE --camera-permission granted|$SEEN;screen QRScanner;wait 2.5;quit"
  "size-360x640-character-added|360x640|--camera file:$CODE --camera-permission granted|$SEEN;screen QRScanner;wait 3.2;quit"
  "size-360x640-prize|360x640||$SEEN;screen PrizeRedemption;wait 2.5;quit"
  "size-360x640-share-view|360x640||$SEEN;collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;quit"
  "size-360x640-shipping|360x640||$SEEN;screen ShippingInfo;wait 1.5;press Confirm Button;wait 0.8;quit"
  "size-1080x1920-onboarding|1080x1920||ready;wait 1.5;quit"
  "size-1080x1920-album-open|1080x1920||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;quit"
  "size-1080x1920-overview|1080x1920||$SEEN;collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5;quit"
  "size-1080x1920-settings|1080x1920||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;quit"
  "size-1080x1920-scanner|1080x1920|--camera file:$NOCODE --camera-permission granted|$SEEN;screen QRScanner;wait 2.5;quit"
  "size-1080x1920-character-added|1080x1920|--camera file:$CODE --camera-permission granted|$SEEN;screen QRScanner;wait 3.2;quit"
  "size-1080x1920-prize|1080x1920||$SEEN;screen PrizeRedemption;wait 2.5;quit"
  "size-1080x1920-share-view|1080x1920||$SEEN;collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;quit"
  "size-1080x1920-shipping|1080x1920||$SEEN;screen ShippingInfo;wait 1.5;press Confirm Button;wait 0.8;quit"
  "size-1920x1080-onboarding|1920x1080||ready;wait 1.5;quit"
  "size-1920x1080-album-open|1920x1080||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;quit"
  "size-1920x1080-overview|1920x1080||$SEEN;collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5;quit"
  "size-1920x1080-settings|1920x1080||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;quit"
  "size-1920x1080-scanner|1920x1080|--camera file:$NOCODE --camera-permission granted|$SEEN;screen QRScanner;wait 2.5;quit"
  "size-1920x1080-character-added|1920x1080|--camera file:$CODE --camera-permission granted|$SEEN;screen QRScanner;wait 3.2;quit"
  "size-1920x1080-prize|1920x1080||$SEEN;screen PrizeRedemption;wait 2.5;quit"
  "size-1920x1080-share-view|1920x1080||$SEEN;collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;quit"
  "size-1920x1080-shipping|1920x1080||$SEEN;screen ShippingInfo;wait 1.5;press Confirm Button;wait 0.8;quit"
  "size-3840x2160-onboarding|3840x2160||ready;wait 1.5;quit"
  "size-3840x2160-album-open|3840x2160||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;quit"
  "size-3840x2160-overview|3840x2160||$SEEN;collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5;quit"
  "size-3840x2160-settings|3840x2160||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;quit"
  "size-3840x2160-scanner|3840x2160|--camera file:$NOCODE --camera-permission granted|$SEEN;screen QRScanner;wait 2.5;quit"
  "size-3840x2160-character-added|3840x2160|--camera file:$CODE --camera-permission granted|$SEEN;screen QRScanner;wait 3.2;quit"
  "size-3840x2160-prize|3840x2160||$SEEN;screen PrizeRedemption;wait 2.5;quit"
  "size-3840x2160-share-view|3840x2160||$SEEN;collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;quit"
  "size-3840x2160-shipping|3840x2160||$SEEN;screen ShippingInfo;wait 1.5;press Confirm Button;wait 0.8;quit"
  "text-200-album-open-540x960|540x960||$SEEN;pref TextSize 200;collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;quit"
  "text-200-settings-540x960|540x960||$SEEN;pref TextSize 200;collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;quit"
  "text-200-prize-540x960|540x960||$SEEN;pref TextSize 200;screen PrizeRedemption;wait 2.5;quit"
  "text-200-shipping-540x960|540x960||$SEEN;pref TextSize 200;screen ShippingInfo;wait 1.5;press Confirm Button;wait 0.8;quit"
  "text-200-onboarding-540x960|540x960||pref TextSize 200;screen Onboarding;wait 1.5;quit"
  "text-200-album-open-1920x1080|1920x1080||$SEEN;pref TextSize 200;collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;quit"
  "text-200-settings-1920x1080|1920x1080||$SEEN;pref TextSize 200;collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;quit"
  "swaps-spares-overview|540x960||$SEEN;collect 14;swap-demo settled;screen AlbumDashboard;wait 1.5;press Overview Button;wait 1;quit"
  "swaps-friend-code|540x960||$SEEN;collect 5;screen AlbumDashboard;wait 1.5;press Swaps Button;wait 0.5;press Show Code Button;wait 1;quit"
  "swaps-friend-match|540x960||$SEEN;collect 14;swap-demo friends;screen AlbumDashboard;wait 1.5;press Swaps Button;wait 1;quit"
  "swaps-three-way-proposal|540x960||$SEEN;collect 14;swap-demo three-way;screen AlbumDashboard;wait 1.5;press Swaps Button;wait 1;quit"
  "swaps-settled|540x960||$SEEN;collect 14;swap-demo settled;screen AlbumDashboard;wait 1.5;press Swaps Button;wait 1;quit"
  "swaps-share-list|540x960||$SEEN;collect 14;swap-demo friends;screen AlbumDashboard;wait 1.5;press Swaps Button;wait 1;press Share List Button;wait 1.5;quit"
  "lang-tr-swaps-three-way-proposal|540x960||$SEEN;pref Language 1;collect 14;swap-demo three-way;screen AlbumDashboard;wait 1.5;press Swaps Button;wait 1;quit"
  "scanner-spare-counted|540x960|--camera file:$CODE --camera-permission granted|$SEEN;collect 1;screen QRScanner;wait 1.4;press Spare Button;wait 0.3;quit"
  "lang-tr-settings|540x960||$SEEN;pref Language 1;collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;quit"
  "lang-en-settings|540x960||$SEEN;pref Language 2;collect 5;screen AlbumDashboard;wait 1.5;press Settings Button;wait 0.3;press Save Backup Button;wait 0.3;quit"
  "lang-tr-album-open|540x960||$SEEN;pref Language 1;collect 5;screen AlbumDashboard;wait 1.5;press Album Book;wait 2.5;quit"
  "lang-en-scanner-already-collected|540x960|--camera file:$CODE --camera-permission granted|$SEEN;pref Language 2;collect 1;screen QRScanner;wait 1.6;quit"
  "lang-tr-character-added|540x960|--camera file:$CODE --camera-permission granted|$SEEN;pref Language 1;screen QRScanner;wait 3.2;quit"
  "lang-en-character-added|540x960|--camera file:$CODE --camera-permission granted|$SEEN;pref Language 2;screen QRScanner;wait 3.2;quit"
  "lang-tr-prize|540x960||$SEEN;pref Language 1;screen PrizeRedemption;wait 2.5;quit"
  "lang-en-shipping-error|540x960||$SEEN;pref Language 2;screen ShippingInfo;wait 1.5;press Confirm Button;wait 0.8;quit"
  "lang-tr-collection-overview|540x960||$SEEN;pref Language 1;collect 14;screen AlbumDashboard;wait 1.5;press Overview Button;wait 0.5;quit"
  "lang-tr-share-sheet-twitter|540x960||$SEEN;pref Language 1;collect 5;screen PrizeRedemption;wait 2;press Share Button;wait 1.5;press Twitter Button;wait 2;quit"
  "lang-tr-shipping-reset-question|540x960||$SEEN;pref Language 1;collect 3;win {joker};screen ShippingInfo;wait 1.5;press Full Name Input;type Ayse Yilmaz;press Email Input;type ayse@example.com;press Full Address Input;type Cicek Sokak 12, Kadikoy, Istanbul 34710;press Phone Number Input;type 05321234567;press Confirm Button;wait 3.5;quit"
  "lang-en-scanner-permission-denied|540x960|--camera file:$NOCODE --camera-permission denied|$SEEN;pref Language 2;screen QRScanner;wait 2;quit"
  "lang-tr-onboarding-1|540x960||pref Language 1;wait 1.5;quit"
)

shoot() {
  local name=$1 window=$2 extra=$3 steps=$4
  local data=$WORK/data-$name
  if [[ $steps == *"{joker}"* ]]; then
    # A claim needs a redeemable code in the run's database, as an operator provisions it.
    mkdir -p "$data"
    local code
    code=$(dotnet run --no-build --project src/Quorvi.Admin -- jokers add --type 1 --count 1 --store "$data/cloud.db" | tail -1)
    steps=${steps//\{joker\}/$code}
  fi
  # shellcheck disable=SC2086
  if ! xvfb-run -a -s "-screen 0 3840x2600x24" dotnet "$PROGRAM" --data-dir "$data" --window "$window" \
      ${extra:---camera-permission granted} --steps "$steps" --quit-after 40 --screenshot "$OUT/$name.png" \
      >"$WORK/$name.log" 2>&1; then
    echo "$name: failed, log follows" >&2
    cat "$WORK/$name.log" "$data/logs/quorvi.log" >&2 2>/dev/null || true
    return 1
  fi
  echo "$name"
}

failed=0
running=0
for shot in "${SHOTS[@]}"; do
  IFS='|' read -r name window extra steps <<<"$shot"
  [[ -n $FILTER && $name != *"$FILTER"* ]] && continue
  shoot "$name" "$window" "$extra" "$steps" &
  running=$((running + 1))
  if ((running >= JOBS)); then wait -n || failed=1; running=$((running - 1)); fi
done
while ((running > 0)); do wait -n || failed=1; running=$((running - 1)); done

if [[ -z $FILTER ]]; then
  names=(); for shot in "${SHOTS[@]}"; do names+=("$OUT/${shot%%|*}.png[540x960]"); done  # read downscaled: the 4K pictures would exhaust memory
  montage "${names[@]}" -label '%t' -set label '%t' -tile 7x -geometry 270x480+6+6 -pointsize 14 \
    -background '#181f33' -fill white +dither -colors 256 "PNG8:$ROOT/docs/screens.png"
  echo "contact sheet: docs/screens.png"
fi
exit $failed
