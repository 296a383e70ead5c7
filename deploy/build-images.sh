#!/usr/bin/env bash
# Builds the relay image (a self-contained publish of src/Quillmark.Relay on our base image) and the Redis
# image of the compose file, making the base image first when podman does not have it.
# Usage: deploy/build-images.sh [TAG]   (default latest: localhost/quillmark-relay:TAG, localhost/quillmark-redis:TAG)
set -euo pipefail
cd "$(dirname "$0")/.."

tag="${1:-latest}"
base="${QUILLMARK_BASE_IMAGE:-localhost/quillmark-base:bookworm}"
case "$(uname -m)" in
  x86_64) runtime=linux-x64 ;;
  aarch64) runtime=linux-arm64 ;;
  *) echo "No .NET runtime for $(uname -m)" >&2; exit 1 ;;
esac

podman image exists "$base" || deploy/base-image.sh "$base"

publish="$(mktemp -d /tmp/quillmark-relay-publish.XXXXXX)"
trap 'rm -rf "$publish"' EXIT
dotnet publish src/Quillmark.Relay -c Release -r "$runtime" --self-contained -p:InvariantGlobalization=true -o "$publish" -v quiet -nologo
podman build --quiet --build-arg "BASE=$base" -f src/Quillmark.Relay/Containerfile -t "localhost/quillmark-relay:$tag" "$publish" >/dev/null
# Installing Redis fetches Debian's package: the build shares the machine's network rather than making one of its own.
podman build --quiet --network host --build-arg "BASE=$base" -f deploy/Redis.Containerfile -t "localhost/quillmark-redis:$tag" deploy >/dev/null
echo "Built localhost/quillmark-relay:$tag and localhost/quillmark-redis:$tag on $base"
