-- What the installed data is; the patch tree carries a newer copy.
return { version = 1, label = 'packaged data' }
