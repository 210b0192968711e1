# Sourced by tools/publish.sh and tools/package-deb.sh: what a players' build was made from (the commit and every
# change to the working tree on top of it), written beside the build, so that a build of the very same tree is
# made once and reused (CI publishes linux-x64 for the players' folders, then packages that same folder).
# Outside a git checkout there is nothing to compare: tree_stamp fails and the build is always made afresh.
tree_stamp() {
  git rev-parse --verify -q HEAD >/dev/null 2>&1 || return 1
  { git rev-parse HEAD; git status --porcelain=v1 -uall; git diff HEAD --binary
    git ls-files -o --exclude-standard -z | xargs -0 -r sha256sum; } | sha256sum | cut -d' ' -f1
}
