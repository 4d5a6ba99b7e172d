#!/usr/bin/env bash
# Rebuilds the 64 flag pictures of the country table from the flag-icons npm
# package (MIT). Output index = country index; the codes below are in the
# country table's order and were matched to its Arabic names by hand.
# Needs: npm, rsvg-convert (Debian: librsvg2-bin).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=src/Client/content/pictures/flags
version=7.6.0
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

codes=(
  az # 0  أذربيجان
  es # 1  إسبانيا
  au # 2  أستراليا
  cf # 3  أفريقيا الوسطى
  af # 4  أفغانستان
  ar # 5  الأرجنتين
  jo # 6  الأردن
  ae # 7  الإمارات
  bh # 8  البحرين
  br # 9  البرازيل
  pt # 10 البرتغال
  dz # 11 الجزائر
  dk # 12 الدنمارك
  sa # 13 السعودية
  sd # 14 السودان
  se # 15 السويد
  cn # 16 الصين
  iq # 17 العراق
  kw # 18 الكويت
  de # 19 ألمانيا
  ma # 20 المغرب
  gb # 21 المملكة المتحدة
  no # 22 النرويج
  ne # 23 النيجر
  in # 24 الهند
  us # 25 الولايات المتحدة
  jp # 26 اليابان
  ye # 27 اليمن
  gr # 28 اليونان
  uz # 29 أوزبكستان
  ug # 30 أوغندا
  ua # 31 أوكرانيا
  ir # 32 إيران
  it # 33 إيطاليا
  pk # 34 باكستان
  be # 35 بلجيكا
  tz # 36 تانزانيا
  th # 37 تايلند
  tm # 38 تركمنستان
  tr # 39 تركيا
  cl # 40 تشيلي
  tn # 41 تونس
  za # 42 جنوب أفريقيا
  ru # 43 روسيا
  sy # 44 سوريا
  tj # 45 طاجيكستان
  om # 46 عمان
  gh # 47 غانا
  gn # 48 غينيا
  fr # 49 فرنسا
  ps # 50 فلسطين
  ph # 51 فليبين
  fi # 52 فنلندا
  qa # 53 قطر
  ca # 54 كندا
  cu # 55 كوبا
  kr # 56 كوريا الجنوبية
  lb # 57 لبنان
  ly # 58 ليبيا
  my # 59 ماليزيا
  eg # 60 مصر
  ng # 61 نيجيريا
  nz # 62 نيوزيلندا
  nl # 63 هولندا
)
[ "${#codes[@]}" -eq 64 ] || { echo "expected 64 codes, got ${#codes[@]}" >&2; exit 1; }

(cd "$work" && npm init -y >/dev/null && npm install --silent "flag-icons@$version")
pkg="$work/node_modules/flag-icons"
mkdir -p "$out"
for i in "${!codes[@]}"; do
  rsvg-convert -w 96 -h 72 -f png -o "$out/$i.png" "$pkg/flags/4x3/${codes[$i]}.svg"
done
cp "$pkg/LICENSE" "$out/LICENSE-flags.txt"
echo "wrote ${#codes[@]} flags to $out"
