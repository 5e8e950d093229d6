/*
 * Framework-to-platform calls. An unknown class or method, or a method of another result kind,
 * runs nothing: the call returns zero (NULL for strings) and leaves the reason in the last error.
 */
#include <string.h>

#include "last_error.h"
#include "platform.h"

static const char *const kind_names[] = {
    [RESULT_VOID] = "void",
    [RESULT_INT] = "int",
    [RESULT_LONG] = "long",
    [RESULT_FLOAT] = "float",
    [RESULT_DOUBLE] = "double",
    [RESULT_STRING] = "string",
    [RESULT_BOOL] = "bool",
};

static const PlatformMethodEntry *find_method(const char *className, const char *methodName, ResultKind kind)
{
    if (className == NULL || methodName == NULL) {
        last_error_set("a static method call needs a class name and a method name");
        return NULL;
    }
    const PlatformClass *platformClass = platform_find_class(className);
    if (platformClass == NULL) {
        last_error_set("class not found: %s", className);
        return NULL;
    }
    for (size_t i = 0; i < platformClass->methodCount; i++) {
        const PlatformMethodEntry *method = &platformClass->methods[i];
        if (strcmp(method->name, methodName) != 0)
            continue;
        if (method->kind != kind) {
            last_error_set("method %s of %s returns %s, not %s", methodName, className, kind_names[method->kind],
                           kind_names[kind]);
            return NULL;
        }
        return method;
    }
    last_error_set("method not found: %s of %s", methodName, className);
    return NULL;
}

static PlatformResult call_static(const char *className, const char *methodName, ResultKind kind,
                                  const VeltDictionary *dict)
{
    last_error_clear();
    const PlatformMethodEntry *method = find_method(className, methodName, kind);
    if (method != NULL)
        return method->run(dict);
    PlatformResult nothing;
    memset(&nothing, 0, sizeof nothing);
    return nothing;
}

void CNativeBridgeCallStaticVoidMethod(const char *className, const char *methodName, VeltDictionary *dict)
{
    call_static(className, methodName, RESULT_VOID, dict);
}

int32_t CNativeBridgeCallStaticIntMethod(const char *className, const char *methodName, VeltDictionary *dict)
{
    return call_static(className, methodName, RESULT_INT, dict).asInt;
}

float CNativeBridgeCallStaticFloatMethod(const char *className, const char *methodName, VeltDictionary *dict)
{
    return call_static(className, methodName, RESULT_FLOAT, dict).asFloat;
}

int64_t CNativeBridgeCallStaticLongMethod(const char *className, const char *methodName, VeltDictionary *dict)
{
    return call_static(className, methodName, RESULT_LONG, dict).asLong;
}

double CNativeBridgeCallStaticDoubleMethod(const char *className, const char *methodName, VeltDictionary *dict)
{
    return call_static(className, methodName, RESULT_DOUBLE, dict).asDouble;
}

char *CNativeBridgeCallStaticStringMethod(const char *className, const char *methodName, VeltDictionary *dict)
{
    return call_static(className, methodName, RESULT_STRING, dict).asString;
}

int32_t CNativeBridgeCallStaticBoolMethod(const char *className, const char *methodName, VeltDictionary *dict)
{
    return call_static(className, methodName, RESULT_BOOL, dict).asInt;
}
