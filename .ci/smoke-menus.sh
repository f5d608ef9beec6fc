#!/usr/bin/env bash
# End-to-end run of the menus in the real game window under Xvfb, from a fresh data folder: the customize popup
# (a video skin unlocked and equipped), the booster popup (one booster unlocked), the shop, the settings with the
# language switched to Thai and to Korean, an account created through the sign-in popup with real key presses, the
# account's leaderboard and achievements. The game
# is then started again on the same data folder: it must sign in by itself and show the skin, the booster level,
# the language and the account as they were left. Every button is found through the widget dump (--ui-dump) and
# clicked with real mouse events; screenshots go to artifacts/smoke-menus-*.png.
set -euo pipefail
cd "$(dirname "$0")/.."

. "$(dirname "${BASH_SOURCE[0]}")/window-lib.sh"
begin_check smoke-menus smoke-menus-1.log

echo "smoke-menus: building the game"
build_game "$out/smoke-menus-build.log"

dump="$play_dir/ui.json"
. "$(dirname "${BASH_SOURCE[0]}")/xvfb.sh"
start_xvfb 231 260 "$out/smoke-menus-xvfb.log"

launch() {
  rm -f "$dump"
  launch_game "$out/smoke-menus-$1.log" "$play_dir/data"
}

quit_game() {
  kill -TERM "$game_pid" 2>/dev/null || true
  for _ in $(seq 1 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
  kill -0 "$game_pid" 2>/dev/null && fail "the game did not end"
  game_pid=""
}

# wait_text PATH-SUFFIX TEXT SECONDS: waits until the widget shows TEXT (a part of its text).
wait_text() {
  local tries=$(( $3 * 10 )) found
  for _ in $(seq 1 "$tries"); do
    found=$(widget "$1")
    case "$found" in *"$2"*) return 0 ;; esac
    sleep 0.1
  done
  fail "'$1' does not show '$2' (it shows: ${found#* * })"
}

shot() { sleep "${2:-0.6}"; import -window "$window" "$out/smoke-menus-$1.png"; }
back() { xdotool keydown Escape; sleep 0.15; xdotool keyup Escape; sleep 0.4; }
type_text() { xdotool type --delay 60 "$1"; sleep 0.2; }

echo "smoke-menus: first start"
launch 1
wait_widget "/PopupAndroidPermission/Window/AgreeButton" 30 touch >/dev/null || fail "no first-start notice"
sleep 1.5
click_widget "/PopupAndroidPermission/Window/AgreeButton" 5
wait_widget "UIRoot/Title/StartButton" 20 touch >/dev/null || fail "the title did not show"
shot 01-title 1

echo "smoke-menus: customize: a video skin unlocked and equipped"
click_widget "/CustomizeButton" 5
shot 02-customize 1
click_widget "/ShipIconPage0/ShipIcon5" 5
wait_text "/SkinArea/PurchaseButton/CostLabel" "0 / 1" 5
click_widget "/SkinArea/PurchaseButton" 5
wait_widget "/ShipIconPage0/ShipIcon5/CheckSprite" 5 >/dev/null || fail "no check mark on the unlocked skin"
shot 03-skin-unlocked 1
click_widget "/PopupCustomize/Window/MusicButton" 5
shot 04-music 0.6
back

echo "smoke-menus: free coins, a booster unlocked, the shop"
click_widget "/RewardAdsButton" 5
wait_text "UIRoot/CoinUpdator/CoinBox/CoinAmountLabel" "100" 5
click_widget "/BoosterButton" 5
wait_text "/BoosterItem1/UnlockButton/CostLabel" "40" 5
click_widget "/BoosterItem1/UnlockButton" 5
wait_text "/BoosterItem1/LevelLabel" "Lv 1" 5
shot 05-booster 0.6
back
click_widget "UIRoot/CoinUpdator/CoinBox/CoinBackground" 5
wait_widget "/PopupShop/Window/CoinShopPage/ShopItem0/PurchaseButton" 5 touch >/dev/null || fail "no shop offer"
shot 06-shop 0.6
back

echo "smoke-menus: settings, languages"
click_widget "/SettingButton" 5
shot 07-settings 0.8
click_widget "/PopupSetting/Window/LanguageTH" 5
wait_text "/PopupSetting/Window/TitleLabel" "ตั้งค่า" 5
shot 08-thai 0.8
click_widget "/PopupSetting/Window/LanguageKO" 5
wait_text "/PopupSetting/Window/TitleLabel" "설정" 5
wait_text "UIRoot/Title/StartButton/NormalButtonLabel" "플레이" 5
shot 09-korean 0.8

echo "smoke-menus: an account created with real key presses"
click_widget "/PopupSetting/Window/SocialConnectButton" 5
click_widget "/PopupSignIn/Window/CreateTabButton" 5
click_widget "/PopupSignIn/Window/LoginNameField" 5
type_text "smoke_pilot"
click_widget "/PopupSignIn/Window/PasswordField" 5
type_text "smoke-pass-1"
click_widget "/PopupSignIn/Window/DisplayNameArea/DisplayNameField" 5
type_text "Smoke Pilot"
shot 10-sign-in 0.4
click_widget "/PopupSignIn/Window/SubmitButton" 5
wait_text "/PopupSetting/Window/AccountNameLabel" "Smoke Pilot" 15
shot 11-signed-in 0.6
back

echo "smoke-menus: the leaderboard and the achievements of the new account"
click_widget "/SettingButton" 5
click_widget "/PopupSetting/Window/LeaderboardButton" 5
wait_text "/PopupLeaderboard/Window/StatusLabel" "아직 점수가 없어요" 10
shot 12-leaderboard 0.6
back
click_widget "/PopupSetting/Window/AchievementButton" 5
wait_widget "/PopupAchievement/Window/List/Achievement1/Check" 10 >/dev/null || fail "no achievement list"
shot 14-achievements 1.5
cp "$dump" "$out/smoke-menus-ui.json" 2>/dev/null || true
quit_game

echo "smoke-menus: the next start finds everything again"
launch 2
wait_widget "UIRoot/Title/StartButton" 30 touch >/dev/null || fail "the title did not show on the second start"
wait_text "UIRoot/Title/StartButton/NormalButtonLabel" "플레이" 10
click_widget "/SettingButton" 10
wait_text "/PopupSetting/Window/AccountNameLabel" "Smoke Pilot" 15
back
click_widget "/CustomizeButton" 5
wait_widget "/ShipIconPage0/ShipIcon5/CheckSprite" 5 >/dev/null || fail "the skin is not equipped after the restart"
back
click_widget "/BoosterButton" 5
wait_text "/BoosterItem1/LevelLabel" "Lv 1" 5
shot 15-after-restart 0.6
quit_game
echo "smoke-menus: OK"
