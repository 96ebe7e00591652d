-- What the installed data is: this copy comes from the patch tree.
return { version = 2, label = 'patched data' }
