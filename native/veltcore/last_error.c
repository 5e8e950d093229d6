#include "last_error.h"

#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "veltcore.h"

static _Thread_local char last_error[512];

void last_error_set(const char *format, ...)
{
    va_list arguments;
    va_start(arguments, format);
    vsnprintf(last_error, sizeof last_error, format, arguments);
    va_end(arguments);
    fprintf(stderr, "veltcore: %s\n", last_error);
}

void last_error_clear(void)
{
    last_error[0] = '\0';
}

char *VeltcoreLastError(void)
{
    return last_error[0] != '\0' ? strdup(last_error) : NULL;
}
