/* com/velt/lib/Veltcore: facts about this library itself; its version comes from the build's one version. */
#include <stdlib.h>
#include <string.h>

#include "last_error.h"
#include "platform.h"

#ifndef VELTCORE_VERSION
#error "VELTCORE_VERSION is given by the build (the solution's version)"
#endif

static PlatformResult get_version(const VeltDictionary *args)
{
    (void)args;
    char *version = strdup(VELTCORE_VERSION);
    if (version == NULL)
        last_error_set("out of memory copying the version");
    return (PlatformResult){.asString = version};
}

static const PlatformMethodEntry library_methods[] = {
    {"getVersion", RESULT_STRING, get_version},
};

const PlatformClass library_info_class = {
    "com/velt/lib/Veltcore",
    library_methods,
    sizeof library_methods / sizeof library_methods[0],
};
