/*
 * Dictionaries are arrays of copied key and value strings in insertion order. A key handle is the
 * stored key text itself, so Safe2String only has to copy it. Key sets belong to their dictionary.
 */
#include "dictionary.h"

#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "last_error.h"

typedef struct Entry {
    char *key;
    char *value;
} Entry;

struct VeltKeySet {
    size_t next;
    VeltKeySet *older;
};

struct VeltDictionary {
    Entry *entries;
    size_t count;
    size_t capacity;
    VeltKeySet *keySets;
};

VeltDictionary *dictionary_new(void)
{
    return calloc(1, sizeof(VeltDictionary));
}

static Entry *find_entry(const VeltDictionary *dict, const char *key)
{
    for (size_t i = 0; i < dict->count; i++)
        if (strcmp(dict->entries[i].key, key) == 0)
            return &dict->entries[i];
    return NULL;
}

int dictionary_put(VeltDictionary *dict, const char *key, const char *value)
{
    char *valueCopy = strdup(value);
    if (valueCopy == NULL)
        return 0;
    Entry *existing = find_entry(dict, key);
    if (existing != NULL) {
        free(existing->value);
        existing->value = valueCopy;
        return 1;
    }
    if (dict->count == dict->capacity) {
        size_t capacity = dict->capacity == 0 ? 8 : dict->capacity * 2;
        Entry *grown = realloc(dict->entries, capacity * sizeof(Entry));
        if (grown == NULL) {
            free(valueCopy);
            return 0;
        }
        dict->entries = grown;
        dict->capacity = capacity;
    }
    char *keyCopy = strdup(key);
    if (keyCopy == NULL) {
        free(valueCopy);
        return 0;
    }
    dict->entries[dict->count++] = (Entry){keyCopy, valueCopy};
    return 1;
}

const char *dictionary_get(const VeltDictionary *dict, const char *key)
{
    if (dict == NULL || key == NULL)
        return NULL;
    Entry *entry = find_entry(dict, key);
    return entry != NULL ? entry->value : NULL;
}

size_t dictionary_count(const VeltDictionary *dict)
{
    return dict != NULL ? dict->count : 0;
}

void dictionary_format(const VeltDictionary *dict, char *buffer, size_t size)
{
    size_t length = 0;
    buffer[0] = '\0';
    for (size_t i = 0; dict != NULL && i < dict->count && length < size; i++) {
        int written = snprintf(buffer + length, size - length, "%s%s=%s", i > 0 ? ", " : "", dict->entries[i].key,
                               dict->entries[i].value);
        if (written < 0)
            break;
        length += (size_t)written;
    }
}

VeltDictionary *dictionary_copy(const VeltDictionary *source)
{
    if (source == NULL)
        return NULL;
    VeltDictionary *copy = dictionary_new();
    if (copy == NULL)
        return NULL;
    for (size_t i = 0; i < source->count; i++) {
        if (!dictionary_put(copy, source->entries[i].key, source->entries[i].value)) {
            dictionary_free(copy);
            return NULL;
        }
    }
    return copy;
}

void dictionary_free(VeltDictionary *dict)
{
    if (dict == NULL)
        return;
    for (size_t i = 0; i < dict->count; i++) {
        free(dict->entries[i].key);
        free(dict->entries[i].value);
    }
    free(dict->entries);
    while (dict->keySets != NULL) {
        VeltKeySet *older = dict->keySets->older;
        free(dict->keySets);
        dict->keySets = older;
    }
    free(dict);
}

VeltDictionary *CDictionaryMake(void)
{
    VeltDictionary *dict = dictionary_new();
    if (dict == NULL)
        last_error_set("out of memory making a dictionary");
    return dict;
}

void CDictionaryAdd(VeltDictionary *dict, const char *key, const char *value)
{
    if (dict == NULL || key == NULL || value == NULL) {
        last_error_set("CDictionaryAdd needs a dictionary, a key and a value");
        return;
    }
    if (!dictionary_put(dict, key, value))
        last_error_set("out of memory adding \"%s\" to a dictionary", key);
}

VeltKeySet *CDictionayAllKeys(VeltDictionary *dict)
{
    if (dict == NULL)
        return NULL;
    VeltKeySet *keys = calloc(1, sizeof(VeltKeySet));
    if (keys == NULL) {
        last_error_set("out of memory listing the keys of a dictionary");
        return NULL;
    }
    keys->older = dict->keySets;
    dict->keySets = keys;
    return keys;
}

int32_t CDictionayHasNext(VeltDictionary *dict, VeltKeySet *keys)
{
    return dict != NULL && keys != NULL && keys->next < dict->count ? 1 : 0;
}

const char *CDictionayNextKey(VeltDictionary *dict, VeltKeySet *keys)
{
    if (CDictionayHasNext(dict, keys) != 1)
        return NULL;
    return dict->entries[keys->next++].key;
}

/* The key just returned by the cursor is found at once; any other key by its text. */
static const Entry *entry_of_key(VeltDictionary *dict, VeltKeySet *keys, const char *key)
{
    if (dict == NULL || key == NULL)
        return NULL;
    if (keys != NULL && keys->next > 0 && keys->next <= dict->count && dict->entries[keys->next - 1].key == key)
        return &dict->entries[keys->next - 1];
    return find_entry(dict, key);
}

char *CDictionayNextStringValue(VeltDictionary *dict, VeltKeySet *keys, const char *key)
{
    const Entry *entry = entry_of_key(dict, keys, key);
    return entry != NULL ? strdup(entry->value) : NULL;
}

const char *CDictionayNextValue(VeltDictionary *dict, VeltKeySet *keys, const char *key)
{
    const Entry *entry = entry_of_key(dict, keys, key);
    return entry != NULL ? entry->value : NULL;
}

char *Safe2String(const void *handle)
{
    return handle != NULL ? strdup(handle) : NULL;
}
