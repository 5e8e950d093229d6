/*
 * Platform classes: named static methods reached by class path and method name. A method has one
 * result kind; calling it through another kind's entry point does not find it, as on a handset.
 */
#ifndef VELTCORE_PLATFORM_H
#define VELTCORE_PLATFORM_H

#include <stddef.h>
#include <stdint.h>

#include "veltcore.h"

typedef enum ResultKind {
    RESULT_VOID,
    RESULT_INT,
    RESULT_LONG,
    RESULT_FLOAT,
    RESULT_DOUBLE,
    RESULT_STRING,
    RESULT_BOOL,
} ResultKind;

typedef union PlatformResult {
    int32_t asInt;
    int64_t asLong;
    float asFloat;
    double asDouble;
    char *asString; /* malloc'd; handed to the caller */
} PlatformResult;

/* args is the caller's dictionary or NULL; a method copies what it keeps. */
typedef PlatformResult (*PlatformMethod)(const VeltDictionary *args);

typedef struct PlatformMethodEntry {
    const char *name;
    ResultKind kind;
    PlatformMethod run;
} PlatformMethodEntry;

typedef struct PlatformClass {
    const char *path;
    const PlatformMethodEntry *methods;
    size_t methodCount;
} PlatformClass;

extern const PlatformClass splash_manager_class;
extern const PlatformClass border_manager_class;
extern const PlatformClass probe_class;
extern const PlatformClass library_info_class;

/* The class with this path, or NULL. */
const PlatformClass *platform_find_class(const char *path);

#endif
