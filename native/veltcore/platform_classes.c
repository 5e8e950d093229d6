#include <string.h>

#include "platform.h"

static const PlatformClass *const classes[] = {
    &splash_manager_class,
    &border_manager_class,
    &probe_class,
    &library_info_class,
};

const PlatformClass *platform_find_class(const char *path)
{
    for (size_t i = 0; i < sizeof classes / sizeof classes[0]; i++)
        if (strcmp(classes[i]->path, path) == 0)
            return classes[i];
    return NULL;
}
