#!/bin/sh
# Takes Animal Clinic out of this user's applications menu again: what install.sh put there.
here=$(dirname -- "$0"; echo x)
exec sh "${here%?x}/install.sh" --uninstall
