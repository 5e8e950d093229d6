/*
 * com/velt/lib/Probe: a platform class that answers with what it was given, so every typed call,
 * a missing dictionary and any result value can be seen from the framework. Each method reads the
 * text of "value"; "entryCount" counts the parameters, -1 for no dictionary at all.
 */
#include <stdlib.h>
#include <string.h>

#include "dictionary.h"
#include "platform.h"

static const char *value_of(const VeltDictionary *args)
{
    const char *value = dictionary_get(args, "value");
    return value != NULL ? value : "0";
}

static PlatformResult entry_count(const VeltDictionary *args)
{
    return (PlatformResult){.asInt = args != NULL ? (int32_t)dictionary_count(args) : -1};
}

static PlatformResult int_value(const VeltDictionary *args)
{
    return (PlatformResult){.asInt = (int32_t)strtol(value_of(args), NULL, 10)};
}

static PlatformResult long_value(const VeltDictionary *args)
{
    return (PlatformResult){.asLong = strtoll(value_of(args), NULL, 10)};
}

static PlatformResult float_value(const VeltDictionary *args)
{
    return (PlatformResult){.asFloat = strtof(value_of(args), NULL)};
}

static PlatformResult double_value(const VeltDictionary *args)
{
    return (PlatformResult){.asDouble = strtod(value_of(args), NULL)};
}

/* No "value" gives no string at all. */
static PlatformResult string_value(const VeltDictionary *args)
{
    const char *value = dictionary_get(args, "value");
    return (PlatformResult){.asString = value != NULL ? strdup(value) : NULL};
}

static const PlatformMethodEntry probe_methods[] = {
    {"entryCount", RESULT_INT, entry_count},
    {"intValue", RESULT_INT, int_value},
    {"longValue", RESULT_LONG, long_value},
    {"floatValue", RESULT_FLOAT, float_value},
    {"doubleValue", RESULT_DOUBLE, double_value},
    {"stringValue", RESULT_STRING, string_value},
    {"boolValue", RESULT_BOOL, int_value},
};

const PlatformClass probe_class = {
    "com/velt/lib/Probe",
    probe_methods,
    sizeof probe_methods / sizeof probe_methods[0],
};
